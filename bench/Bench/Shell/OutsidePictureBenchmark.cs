/*
 * Times how long a JPEG of the screen takes with private mode off and then on. Each mode gets a
 * fresh world with a camera, a red panel to look at and the outside display, whose controller is
 * given a session that reports VR. A routine inside the world takes one picture at the end of each
 * frame, so the world must be stepped for the captures to happen.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Bench.Media;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Services;
using Stage.UI;
using Veyra.Platform;
using Veyra.Shell;
using Veyra.Shell.Menu;

namespace Bench.Shell;

/// <summary>The picture an error report takes: the window's own, and the display camera's while private mode is on.</summary>
public sealed class OutsidePictureBenchmark : IBenchmark
{
    public string Name => "outside-picture";
    public string Description => "an error report's picture at 1280x720 as JPEG: the window's, against the display camera's drawn on demand in private mode (median ms of 30)";

    sealed class VrSession : IShellSession
    {
        public bool vrMode => true;
        public void ExitToLobby(int screen) { }
        public void Quit() { }
        public void LeaveFeedback() { }
    }

    sealed class Captures : Behaviour
    {
        public readonly List<double> Times = [];
        /// <summary>
        /// Size of the latest picture only; 0 when the capture returned null.
        /// </summary>
        public int Bytes;

        /// <summary>
        /// Only starts the routine; the caller then has to run at least as many frames as pictures.
        /// </summary>
        public void Take(int count) => StartRoutine(Run(count));

        IEnumerator Run(int count)
        {
            var capture = new EngineScreenCapture();
            for (int i = 0; i < count; i++)
            {
                yield return Wait.EndOfFrame;
                // Started after the wait, so the frame's own work is not in the time.
                var clock = Stopwatch.StartNew();
                Bytes = capture.CaptureJpeg()?.Length ?? 0;
                Times.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
    }

    public void Run(string[] args)
    {
        const int width = 1280, height = 720, count = 30;
        using var window = BenchWindow.TryOpen(Name, width, height);
        if (window == null) return;
        foreach (var privateMode in new[] { false, true })
        {
            using var world = new World(new WorldOptions { Backend = new RaylibBackend(), Width = width, Height = height, LogToConsole = false, LogFile = "" });
            // Stored before the display is instantiated, so that its controller starts in the
            // wanted mode.
            Prefs.SetInt(PrivateModeController.PrivateModeKey, privateMode ? 1 : 0);
            var eye = new SceneObject("eye") { Tag = "MainCamera" };
            eye.Add<Camera>().NearClip = 0.05f;
            // 4000 by 3000 at a scale of 0.001 makes a panel of 4 by 3 units, placed at depth 1.
            var room = SceneObject.CreateUI("room");
            (room.RectTransform.SizeDelta, room.RectTransform.LocalScale, room.RectTransform.LocalPosition) = (new Vector2(4000, 3000), new Vector3(0.001f), new Vector3(0, 0, 1));
            room.Add<Canvas>().Mode = CanvasMode.World;
            room.Add<Image>().Color = Color.Red;
            var holder = new SceneObject("holder");
            // An inactive parent keeps the controller from starting until its session is set.
            holder.SetActive(false);
            SceneObject.Instantiate(OutsideDisplay.Template, holder.Transform).Get<PrivateModeController>()!.session = new VrSession();
            holder.SetActive(true);
            world.RunFrames(5);
            var captures = new SceneObject("captures").Add<Captures>();
            captures.Take(count);
            // One frame more than the pictures asked for, so the last capture has completed before
            // the times are read.
            world.RunFrames(count + 1);
            Console.WriteLine($"private mode {(privateMode ? "on: the display camera's picture" : "off: the window's picture")}: median {BenchMedia.Median(captures.Times):F2} ms, " +
                              $"longest {captures.Times.Max():F2} ms, {captures.Bytes / 1024} KiB JPEG");
        }
    }
}
