using Quorvel.Engine.Content;
using Quorvel.Engine.UI;

namespace Quorvel;

/// <summary>The icon a speech bubble shows for each emoji, authored with the bubble.</summary>
public sealed class EmojiDictionary : OrderedMap<Emoji, Sprite?>
{
}
