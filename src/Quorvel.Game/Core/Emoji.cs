namespace Quorvel;

/// <summary>
/// The pictures a speech bubble can show: 0 to 4 are moods, 5 to 9 tool icons. The bubble's
/// sprite table is keyed by these numbers, so they must not change.
/// </summary>
public enum Emoji
{
    /// <summary>A client in the entrance line has just been given a chair.</summary>
    Smile = 0,

    /// <summary>The worker acts with the wanted tool, or the whole service is finished.</summary>
    BigSmile = 1,

    /// <summary>The client has paid at the cash box.</summary>
    Happy = 2,

    /// <summary>The worker acts on the client without the wanted tool.</summary>
    Angry = 3,

    /// <summary>The client leaves because a step was finished without the wanted tool.</summary>
    Devil = 4,

    Scissors = 5,

    /// <summary>A work chair needs sweeping.</summary>
    Broom = 6,

    Trimmer = 7,
    HairDryer = 8,
    Comb = 9,
}
