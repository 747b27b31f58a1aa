using System.Globalization;
using Stage.Core;
using Stage.Hosting;

namespace Veyra.Sources;

/// <summary>The device's answer whether it can decode a video stream of a given description.</summary>
public interface IVideoPlayabilityCheck
{
    /// <summary>Whether a stream of this codec, profile, level, frame size, frame rate and bit rate can be played.</summary>
    bool IsVideoPlayable(string codecName, string codecProfile, string codecLevel, int width, int height, int fps, int bitrate);
}

public partial class VideoSource
{
    /// <summary>The capability check of the current world's services: the device's codec capabilities, or a test's
    /// device. Without one the check cannot work and answers false to every question.</summary>
    static IVideoPlayabilityCheck? PlayabilityCheck => World.Current?.FindService<IVideoPlayabilityCheck>();

    /// <summary>The cached playability, computed and stored on first read.</summary>
    public Playable PlayableState
    {
        get
        {
            if (playable == Playable.Undefined) playable = GetPlayableState();
            return playable;
        }
    }

    /// <summary>Whether the source carries what the capability check needs: a sane frame size and codec data.</summary>
    public bool CanCheckPlayability() =>
        width is >= 1 and <= 32000 && height is >= 1 and <= 32000
        && !string.IsNullOrEmpty(bitrate) && !string.IsNullOrEmpty(codec)
        && !string.IsNullOrEmpty(profile) && !string.IsNullOrEmpty(profileLevel);

    /// <summary>Asks the device afresh: Yes or No, or Unknown when the source lacks what the check needs.</summary>
    public Playable GetPlayableState()
    {
        if (!CanCheckPlayability())
        {
            Log.Info(">>> Can't check playability");
            return Playable.Unknown;
        }
        int rate = int.TryParse(bitrate, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
        var check = PlayabilityCheck;
        bool playableHere = check?.IsVideoPlayable(codec!, profile!, profileLevel!, width, height, fps, rate) ?? false;
        return playableHere ? Playable.Yes : Playable.No;
    }
}

public partial class VeyraVideo
{
    /// <summary>Drops the sources the device cannot decode; kept sources carry their computed state.</summary>
    /// <remarks>The list is replaced, never edited, so a copy that shares nothing is unaffected; an absent list stays absent.</remarks>
    public void RemoveUnsupportedSources()
    {
        if (sources == null || sources.Count == 0) return;
        var kept = new List<VideoSource>(sources.Count);
        foreach (var original in sources)
        {
            var source = (original ?? new VideoSource()).Copy();
            if (source.playable == VideoSource.Playable.Undefined) source.playable = source.GetPlayableState();
            if (source.playable != VideoSource.Playable.No) kept.Add(source);
        }
        sources = kept;
    }
}
