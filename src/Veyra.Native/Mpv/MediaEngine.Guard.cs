namespace Veyra.Native.Mpv;

// What mpv may open besides the address the engine was given.
internal sealed partial class MediaEngine
{
    // An address that opens nothing: mpv's in-memory stream with no bytes fails to open as any format.
    private const string OpensNothing = "memory://";

    /// <summary>
    /// mpv reads a network playlist that FFmpeg's HLS reader gave up on (a master whose variants fail) as a list of
    /// its own and starts its first entry at once, before the engine has seen the Redirect: any address, any
    /// protocol mpv knows. Every file mpv starts stops at this hook first, and only the entry of the newest open goes on.
    /// </summary>
    private void GuardLoads()
    {
        int rc = client.AddHook("on_load");
        if (rc < 0) Warn($"load guard not set: {MpvNative.DescribeError(rc)}");
    }

    private unsafe void OnHook(MpvEventHook* hook)
    {
        try
        {
            bool ours;
            lock (gate) ours = IsCurrent;
            if (ours) return;
            string refused = client.GetPropertyNode("stream-open-filename") as string ?? "";
            client.Command("set", "stream-open-filename", OpensNothing);
            Warn($"playlist entry not opened: {Describe(refused)}");
        }
        finally
        {
            client.ContinueHook(hook->Id);
        }
    }

    /// <summary>A stream whose picture failed to load plays as sound alone; the user is told why there is no picture.</summary>
    private void WarnIfSoundOnly(string? format, bool video)
    {
        if (!video && format == "hls") Warn("the HLS stream plays sound only: none of its video variants loaded");
    }
}
