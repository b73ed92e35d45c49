using System.Collections.ObjectModel;
using Quorvel.Engine.Content;
using Quorvel.Extensions;
using Quorvel.Interfaces;

namespace Quorvel.Models;

/// <summary>
/// One fixed order: the tools a client wants, in the order they are used. The tools are
/// reference tools (only their kind counts). The asset is shared by many clients at once and
/// never changes after its first read; it presents itself as its own order.
/// </summary>
public sealed class InstrumentsOrder : DataAsset, IInstrumentsOrder, IInstrumentsOrderPresenter, ICheckedContent
{
    [NotEmpty, NoneMissing] private List<IInstrument?> _instruments = new();
    [NonSerialized] private ReadOnlyCollection<IInstrument>? _convertedInstruments;

    private InstrumentsOrder()
    {
    }

    /// <summary>An order made in code (content loads the others).</summary>
    public InstrumentsOrder(IEnumerable<IInstrument> instruments)
    {
        ArgumentNullException.ThrowIfNull(instruments);
        _instruments.AddRange(instruments);
    }

    /// <summary>
    /// The tools, resolved once on the first read and kept: every read returns the same list,
    /// and later changes to the authored references are not seen.
    /// </summary>
    public IReadOnlyList<IInstrument> Instruments => _convertedInstruments ??= Convert();

    /// <summary>This order.</summary>
    public IInstrumentsOrder GetOrder() => this;

    void ICheckedContent.CheckContent(ContentChecks checks)
    {
        for (var i = 0; i < _instruments.Count; i++)
        {
            if (_instruments[i] is not { } tool) continue;
            try
            {
                tool.ToEmoji();
            }
            catch (ArgumentException)
            {
                checks.Fail(nameof(_instruments), $"entry {i} is {tool}, which a client cannot ask for; an order holds scissors, trimmers, hair dryers and combs");
            }
        }
    }

    private ReadOnlyCollection<IInstrument> Convert()
    {
        var tools = new List<IInstrument>(_instruments.Count);
        for (var i = 0; i < _instruments.Count; i++)
            tools.Add(_instruments[i]
                ?? throw new InvalidOperationException($"{this}: _instruments[{i}] refers to no tool; every entry of an order must be a tool."));
        return tools.AsReadOnly();
    }
}
