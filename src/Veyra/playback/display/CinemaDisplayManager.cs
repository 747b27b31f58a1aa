using Stage.Core;
using Stage.Rendering;
using Veyra.Core.Util;
using Veyra.Playback.Cinema;
using Veyra.Playback.Facade;

namespace Veyra.Playback.Display{
    /// <summary>What the cinema display needs of the poster loader.</summary>
    public interface IPosterLoader
    {
        /// <summary>Raised once per load with the poster, or null when there is none or it failed.</summary>
        event Action<Texture2D?>? OnPosterLoaded;
        /// <summary>Starts loading a poster (an empty address delivers null).</summary>
        void LoadPoster(string url);
        /// <summary>Stops a load and destroys the current poster.</summary>
        void DisposeCurrentPoster();
    }

    /// <summary>Shows the video's poster on the screen while the video opens and the video once its first frame is ready.</summary>
    public class CinemaDisplayManager : Behaviour
    {
        public Theater? theater;
        public MultiPlayer? multiPlayer;
        public DisplayController? displayController;
        public IPosterLoader? posterLoader;

        protected override void OnFirstFrame()
        {
            if (theater != null) theater.OnLoadNewVideo += NewVideo;
            if (posterLoader != null) posterLoader.OnPosterLoaded += PosterLoaded;
            if (multiPlayer != null) multiPlayer.OnPlayerEvent += PlayerEvent;
            if (displayController != null) displayController.OnDisplayTypeChange += DisplayTypeChanged;
        }

        protected override void OnDestroyed()
        {
            if (theater != null) theater.OnLoadNewVideo -= NewVideo;
            if (posterLoader != null) posterLoader.OnPosterLoaded -= PosterLoaded;
            if (multiPlayer != null) multiPlayer.OnPlayerEvent -= PlayerEvent;
            if (displayController != null) displayController.OnDisplayTypeChange -= DisplayTypeChanged;
        }

        private void NewVideo()
        {
            displayController?.PreHideDisplay();
            posterLoader?.LoadPoster(theater?.CurrentVideo?.nalvoVideo.poster ?? "");
        }

        private void PosterLoaded(Texture2D? poster)
        {
            if (multiPlayer?.IsPlaying() == true) SkipPoster();
            else if (IsActiveAndEnabled) DisplayPoster(poster);
        }

        private void DisplayPoster(Texture2D? poster)
        {
            Log.Info("DisplayPoster: " + poster);
            // The loader cannot say why it delivered nothing; the record says whether there was a poster to load.
            if (poster == null && theater?.CurrentVideo?.nalvoVideo is { HasPoster: true } record)
                Log.Warning("CinemaDisplayManager: the poster did not load: " + UrlMask.Apply(record.poster));
            if (displayController == null) return;
            if (poster != null)
            {
                multiPlayer?.EnabledVideoOutput(false);
                displayController.SetAspectRatio(poster.Width, poster.Height);
                displayController.SetupStereo(StereoPacking.None, false);
            }
            displayController.SetDisplayTexture(poster);
            if (poster != null) displayController.ShowDisplay();
        }

        private void SkipPoster()
        {
            posterLoader?.DisposeCurrentPoster();
            if (displayController != null && theater != null)
                displayController.SetupStereo(theater.currentSettings.stereoPacking, theater.currentSettings.bUseStereo);
            displayController?.ShowDisplay();
            multiPlayer?.EnabledVideoOutput(true);
        }

        private void PlayerEvent(MultiPlayerEventType type, Error error)
        {
            if (type == MultiPlayerEventType.FirstFrameReady) SkipPoster();
        }

        private void DisplayTypeChanged(DisplayType type)
        {
            if (displayController != null) multiPlayer?.SetRenderingObjects([displayController.Object]);
        }
    }
}
