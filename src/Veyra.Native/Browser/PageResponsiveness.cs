namespace Veyra.Native.Browser;

/// <summary>
/// Tells a page that no longer answers: while the page can answer, a probe goes out every interval; a probe that
/// waits longer than the hang limit means the page's renderer is stuck (an endless script). A shorter wait already
/// counts as stuck when the user has asked to go elsewhere, so leaving a hung page does not wait for the limit.
/// </summary>
internal sealed class PageResponsiveness(Func<long> clockMs, int intervalMs = 2000, int hangMs = 15000, int stuckMs = 3000)
{
    private long sentAt = -1;
    private long answeredAt = long.MinValue / 2;

    /// <summary>True when a probe should go out now (it is then counted as sent); never while one waits or the page cannot answer.</summary>
    public bool ShouldProbe(bool canAnswer)
    {
        if (!canAnswer)
        {
            sentAt = -1;
            return false;
        }
        long now = clockMs();
        if (sentAt >= 0 || now - answeredAt < intervalMs)
            return false;
        sentAt = now;
        return true;
    }

    /// <summary>True when a probe should go out at once, out of turn (it is then counted as sent); false while one waits.</summary>
    public bool ProbeNow()
    {
        if (sentAt >= 0)
            return false;
        sentAt = clockMs();
        return true;
    }

    /// <summary>The probe's answer came.</summary>
    public void Answered()
    {
        sentAt = -1;
        answeredAt = clockMs();
    }

    /// <summary>Forgets a waiting probe (the page went, or its renderer was ended).</summary>
    public void Reset() => sentAt = -1;

    /// <summary>A probe is out and not answered yet.</summary>
    public bool Waiting => sentAt >= 0;

    /// <summary>A probe has waited longer than the hang limit.</summary>
    public bool IsHung => Waited > hangMs;

    /// <summary>A probe has waited long enough that a page the user leaves is taken as stuck.</summary>
    public bool IsStuck => Waited > stuckMs;

    private long Waited => sentAt < 0 ? -1 : clockMs() - sentAt;
}
