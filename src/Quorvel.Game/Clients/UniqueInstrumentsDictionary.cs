using Quorvel.Engine.Content;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// The spawner's table of unique orders: from a reference tool (only its kind counts) to the
/// presenter whose orders bring that tool in. Entries keep the authored order.
/// </summary>
public sealed class UniqueInstrumentsDictionary : OrderedMap<IInstrument, IInstrumentsOrderPresenter?>
{
}
