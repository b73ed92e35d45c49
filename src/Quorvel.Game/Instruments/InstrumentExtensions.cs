using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Extensions;

public static class InstrumentExtensions
{
    private const string _NoEmojiFormat = "Can't find emoji for '{0}'";

    /// <summary>
    /// The bubble picture that asks for a tool, by its exact class: scissors, trimmer, hair dryer
    /// or comb. Any other instrument (a broom, the hand, a stack) is an <see cref="ArgumentException"/>.
    /// </summary>
    public static Emoji ToEmoji(this IInstrument instrument)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        var kind = instrument.GetType();
        if (kind == typeof(Scissors)) return Emoji.Scissors;
        if (kind == typeof(Trimmer)) return Emoji.Trimmer;
        if (kind == typeof(HairDryer)) return Emoji.HairDryer;
        if (kind == typeof(Comb)) return Emoji.Comb;
        throw new ArgumentException(string.Format(_NoEmojiFormat, instrument));
    }
}
