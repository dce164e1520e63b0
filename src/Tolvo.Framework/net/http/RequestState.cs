namespace QEV.HTTP;

/// <summary>Where a request stands.</summary>
public enum RequestState
{
    None = 0,

    /// <summary>Sent, no response yet.</summary>
    Waiting = 1,

    /// <summary>Reading the body.</summary>
    Reading = 2,

    Done = 3,
}
