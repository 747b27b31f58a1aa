using Stage.Hosting;
using Veyra.Core.Util;
using Veyra.Native.Browser;
using Veyra.Native.Capture;
using Veyra.Native.Mpv;
using Veyra.Native.Probes;
using Veyra.Native.Streams;
using Veyra.Platform;
using Veyra.Platform.Capture;
using Veyra.Playback.Media;
using Veyra.Playback.Streams;
using Veyra.Ports.Capture;
using Veyra.Ports.Media;
using Veyra.Ports.Pages;
using Veyra.Ports.Streams;
using Veyra.Shell.StatusBar;
using Veyra.Sources;
using Veyra.Sources.Sheets;

namespace Veyra.Composition;

/// <summary>
/// The one place where the desktop program's defaults are wired: the native media engines, the track probe
/// and codec capabilities behind the app's interfaces, and the platform facts of the command line, all as
/// services of the world. Tests install their own fakes the same way, or this set for the real ones.
/// </summary>
public static class DesktopServices
{
    /// <summary>Installs the desktop's services into a world, before its first frame.</summary>
    public static void Install(World world, DesktopPlatform platform)
    {
        // Whatever part writes a line, the secrets of the addresses in it never reach the log or a report.
        world.Logger.Redact = UrlMask.Apply;
        var engines = new MpvMediaEngines();
        world.SetService<IMediaEngineFactory>(engines);
        world.SetService<IMediaInfoProvider>(new DesktopMediaInfo(new FfprobeTrackProbe()));
        var features = new DecoderMediaFeatures(engines);
        world.SetService<IMediaFeaturesProvider>(features);
        world.SetService<IVideoPlayabilityCheck>(new MediaFeatures(features));
        world.SetService<IStreamDecoderFactory>(new FfmpegStreamDecoders(UrlMask.Apply));
        world.SetService<IWebRtcBridge>(new UnavailableWebRtcBridge());
        world.SetService<IFrameExtractorWorkers>(new DesktopFrameExtractors((width, height) => MpvFrameGrabber.TryCreate(width, height, out _)));
        world.SetService<ISystemOpener>(SystemOpener.Engine);
        // One Chromium for the app, started by the first page; closed with the world.
        world.SetService<IPageEngineFactory>(new ChromiumPages());
        // The desktop picture and the webcam share one capture layer on the ffmpeg command.
        world.SetService<IFrameCaptures>(new FfmpegFrameCaptures(line => Stage.Core.Log.Warning(line)));
        world.SetService<ICameraDevices>(new V4l2CameraDevices());
        world.SetService<ILocalNotifications>(new DesktopNotifications(new Veyra.Native.Notifications.NotifySendNotifier()));
        world.SetService(platform);
        world.SetService<Veyra.Shell.StatusBar.IPlatformServices>(new DesktopPlatformServices());
    }
}
