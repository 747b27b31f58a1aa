/*
 * Drives the webcam controller, its view, the motion detector and the settings page inside a
 * WidgetWorld, with real ffmpeg captures of generated pictures in place of devices. The
 * constructor registers the camera list and the capture factory as world services. A test adds
 * cameras to that list, calls Build or PageWithCamera to instantiate the templates, and then steps
 * the world until the expected state is reached. The pictures come from ffmpeg at its own pace, so
 * tests that need one wait on a condition with StepUntil and do not count frames.
 */
using Stage.Core;
using Stage.Services;
using Stage.UI;
using Veyra.Native.Capture;
using Veyra.Platform.Capture;
using Veyra.Ports.Capture;
using Veyra.Shell.Webcam;
using Veyra.Tests.UI;

namespace Veyra.Tests.Shell;

public sealed class WebCamTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly WidgetWorld w;
    /// <summary>
    /// Kept as a field so that tests can inspect the captures they caused and Dispose can end those
    /// still running.
    /// </summary>
    private readonly RecordingCaptures captures = new();
    /// <summary>
    /// The same list instance sits behind the Cameras service, so a camera added after the
    /// constructor has run is still seen.
    /// </summary>
    private readonly List<CameraDevice> cameras = [];

    /// <summary>Test cameras fed by ffmpeg's own sources; users never see these.</summary>
    private sealed class Cameras(List<CameraDevice> list) : ICameraDevices
    {
        /// <summary>
        /// Hands out a copy, so a later Camera call cannot change a list that a caller is holding
        /// or walking through.
        /// </summary>
        public IReadOnlyList<CameraDevice> List() => list.ToList();
    }

    private sealed class RecordingCaptures : IFrameCaptures
    {
        private readonly FfmpegFrameCaptures real = new();
        public readonly List<IFrameCapture> Started = [];
        public IFrameCapture Start(CaptureSource source)
        {
            var c = real.Start(source);
            // Recorded only once the real start has returned, so a start that throws leaves
            // nothing here to dispose.
            Started.Add(c);
            return c;
        }
    }

    public WebCamTests()
    {
        w = new WidgetWorld(data.Path);
        w.World.SetService<ICameraDevices>(new Cameras(cameras));
        w.World.SetService<IFrameCaptures>(captures);
    }

    public void Dispose()
    {
        // Captures go first, while the world and the data folder still exist. The controller may
        // have ended some of them already, so disposing an ended capture has to be harmless.
        foreach (var c in captures.Started) c.Dispose();
        w.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// One flat grey at 30 frames a second: any two frames are alike, so motion must not be found
    /// in it.
    /// </summary>
    private const string Still = "color=c=gray:s=160x120:r=30";
    /// <summary>
    /// The test pattern is inverted while t mod 0.4 is below 0.2, so it flips every 0.2 s, about
    /// six frames each way. Frames taken from opposite halves differ strongly.
    /// </summary>
    private const string Negating = "testsrc2=s=160x120:r=30,negate=enable='lt(mod(t,0.4),0.2)'";

    /// <summary>
    /// The lavfi format makes ffmpeg treat the graph as its input, and -re paces it in real time.
    /// Without -re a source of limited length would be over almost at once.
    /// </summary>
    private void Camera(string name, string graph) => cameras.Add(new CameraDevice(name, new CaptureSource(name, ["-f", "lavfi", "-re", "-i", graph])));

    private (WebCamController Controller, WebCamView View, MotionDetector Detector) Build()
    {
        var root = SceneObject.Instantiate(WebCam.Template);
        // The world is stepped once before the components are handed out, so tests begin with a
        // webcam that has been through a frame.
        w.World.Step();
        return (root.Get<WebCamController>()!, root.Get<WebCamView>()!, root.Get<MotionDetector>()!);
    }

    [Fact]
    public void Without_a_camera_the_list_is_empty_and_nothing_runs()
    {
        var (controller, view, _) = Build();
        controller.SwitchOn(true, "");
        w.World.RunFor(0.2f);

        Assert.Empty(controller.GetDevicesList());
        Assert.Equal("", controller.GetFirstDeviceName());
        // bShouldWork holds the wish to run and InWork tells whether a camera really runs; with no
        // camera the first stays true while the second is false.
        Assert.True(controller.bShouldWork);
        Assert.False(controller.InWork());
        Assert.False(view.camImage!.Object.ActiveSelf);
        Assert.Empty(captures.Started);
        var row = new CameraButton();
        row.Init(0, "", false);
        Assert.Equal("Unknown camera", row.titleProperty.value);
    }

    /// <summary>
    /// An empty or null name is refused even with an empty black list; a proper name is refused
    /// only when it is listed.
    /// </summary>
    [Theory]
    [InlineData("Cam", false, true)]
    [InlineData("", false, false)]
    [InlineData(null, false, false)]
    [InlineData("Cam", true, false)]
    public void A_device_may_be_used_unless_it_has_no_name_or_is_black_listed(string? name, bool listed, bool usable)
    {
        var (controller, _, _) = Build();
        if (listed) controller.devicesBlackList.Add("Cam");

        Assert.Equal(usable, controller.IsDeviceCanBeUsed(name));
    }

    [Fact]
    public void A_running_camera_shows_its_picture_and_switching_off_ends_its_process()
    {
        Camera("Still", Still);
        var (controller, view, _) = Build();
        var changes = new List<string>();
        // Subscribed before switching on, so that the first change is caught too.
        controller.OnCameraChanged += changes.Add;
        controller.SwitchOn(true, "Still");

        Assert.True(w.World.StepUntil(controller.InWork));
        // InWork speaks for the controller alone; one more step lets the view follow before its
        // image is checked.
        w.World.Step();
        Assert.Equal(["Still"], changes);
        Assert.Equal("Still", controller.currentCameraName);
        Assert.Equal((160, 120), (controller.camTexture!.Width, controller.camTexture.Height));
        Assert.True(view.camImage!.Object.ActiveSelf);
        Assert.Same(controller.camTexture, view.camImage.Texture);

        controller.SwitchOn(false, "Still");
        w.World.Step();
        Assert.False(controller.InWork());
        Assert.False(view.camImage.Object.ActiveSelf);
        // Switching off reports an empty name, although the call itself named the camera.
        Assert.Equal(["Still", ""], changes);
        // The process ends some time after the switch, so its state is waited for. Single also
        // fails if the controller started more than one capture.
        Assert.True(w.World.StepUntil(() => captures.Started.Single().State == CaptureState.Ended));
    }

    [Fact]
    public void A_camera_whose_capture_ends_stops_with_a_warning_and_hides_its_picture()
    {
        // With d=0.5 the source gives about 15 frames, and then ffmpeg ends without being told to.
        Camera("Short", "color=c=white:s=64x48:r=30:d=0.5");
        var (controller, view, _) = Build();
        controller.SwitchOn(true, "Short");

        // The camera must first be seen running: before it starts InWork is false as well, and the
        // next wait would pass at once.
        Assert.True(w.World.StepUntil(controller.InWork));
        Assert.True(w.World.StepUntil(() => !controller.InWork()));
        w.World.Step();
        Assert.False(view.camImage!.Object.ActiveSelf);
        Assert.Null(controller.currentCameraName);
        // The wish to run outlives the capture, while the camera name is cleared.
        Assert.True(controller.bShouldWork);
        Assert.Contains(w.Warnings, l => l.Contains("The camera Short stopped"));
    }

    [Fact]
    public void A_moving_picture_raises_one_alert_at_a_time_and_a_still_one_none()
    {
        Camera("Still", Still);
        Camera("Negating", Negating);
        var (controller, view, detector) = Build();
        detector.Enabled = true;
        detector.sense = 0.6f;
        var detections = 0;
        detector.OnMotionDetected += () => detections++;

        controller.SwitchOn(true, "Still");
        Assert.True(w.World.StepUntil(controller.InWork));
        w.World.StepFor(1.5);
        Assert.Equal(0, detections);
        // Frames of one flat colour agree in every bit, which gives the full 100 percent.
        Assert.Equal(100, detector.simularity);

        // Goes straight from one running camera to the other, with no switching off between. The
        // count is still 0 here, so whatever is detected next comes from the new picture.
        controller.SwitchOn(true, "Negating");
        Assert.True(w.World.StepUntil(() => detections >= 1, 20));
        Assert.True(view.bInAlertState);
        // The alarm picture shows the controller's live texture itself, not a copy of it.
        Assert.Same(controller.camTexture, view.alarmIndicator!.alarmImage!.Texture);
    }

    [Fact]
    public void A_report_during_an_alert_is_ignored()
    {
        var (_, view, _) = Build();
        var flash = view.alarmIndicator!.canvasGroup!;
        view.ShowAsAlert();
        w.World.Step();
        Assert.Equal(1, flash.Alpha);
        // Past the flash's hold, into its fade; a second alert would show it fully again.
        Assert.True(w.World.StepUntil(() => flash.Alpha < 0.9f));
        // Taken in mid-fade as the upper bound: an ignored report lets the alpha only stay or
        // sink, while a restarted flash would lift it back to 1.
        var fading = flash.Alpha;
        view.ShowAsAlert();
        w.World.Step();

        Assert.True(view.bInAlertState);
        Assert.True(flash.Alpha <= fading);
    }

    [Fact]
    public void A_camera_stopping_during_a_pass_ends_it()
    {
        Camera("Still", Still);
        var (controller, _, detector) = Build();
        detector.Enabled = true;
        controller.SwitchOn(true, "Still");
        // Waits until a comparison is under way, so that the camera is taken away in the middle of
        // it.
        Assert.True(w.World.StepUntil(() => detector.bBusy));
        controller.SwitchOn(false, "");
        w.World.RunFor(0.5f);

        Assert.False(detector.bBusy);
    }

    /// <summary>
    /// The similarity is the share of 64 bits that agree, and the alarm needs it strictly below the
    /// sense. 38 bits give 59.375 percent, under 60, so it is raised; 39 give 60.94 and it is not.
    /// Equality raises nothing: 0 against 0, or 100 against 100. A sense of 1.01 is above any
    /// similarity, so even equal pictures alarm.
    /// </summary>
    [Theory]
    [InlineData(38, 0.6f, true)]
    [InlineData(39, 0.6f, false)]
    [InlineData(0, 0f, false)]
    [InlineData(64, 1.01f, true)]
    [InlineData(64, 1f, false)]
    public void Motion_is_reported_when_fewer_bits_agree_than_the_sense_allows(int agreeing, float sense, bool alarm)
    {
        var (_, _, detector) = Build();
        var raised = false;
        detector.OnMotionDetected += () => raised = true;
        detector.sense = sense;
        detector.simularity = agreeing * 100.0 / 64;
        // Calls the end of a pass directly, so the similarity set above is judged without a camera
        // or frames.
        detector.OnDetectionCompleted();

        Assert.Equal(alarm, raised);
    }

    /// <summary>
    /// The window starts filled with zeros. With size 3, the input 5 leaves 0, 0, 5 and gives 0;
    /// then 0, 5, 1 gives 1; then 5, 1, 9 gives 5. An even size averages the two middle values:
    /// after 4, 2, 8 the window sorts to 0, 2, 4, 8 and gives 3.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 5f, 1f, 9f }, new[] { 0f, 1f, 5f })]
    [InlineData(4, new[] { 4f, 2f, 8f, 6f }, new[] { 0f, 1f, 3f, 5f })]
    public void The_median_filter_returns_the_middle_of_its_window(int size, float[] input, float[] output)
    {
        var filter = new MedianFilter(size);
        // The filter keeps its window between calls, so the inputs have to go through one instance
        // in their order.
        Assert.Equal(output, input.Select(filter.Filter));
    }

    /// <summary>
    /// The curve runs backwards: sense 1 lies at slider 0, and a sense near one third at the far
    /// end. The points fit 1 - ((3s - 1) / 2)²; for 0.6 that is 1 - 0.4² = 0.84. A sense of 0.1
    /// gives the same as 0.333, so low values are held at the end.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.84f)]
    [InlineData(0.333f, 1 - 2.384e-7f)]
    [InlineData(0.1f, 1 - 2.384e-7f)]
    [InlineData(1f, 0f)]
    public void Sense_shows_on_the_slider_curve(float sense, float slider) =>
        Assert.Equal(slider, CameraSettingsController.SenseToSlider(sense), 5);

    /// <summary>
    /// The way back along the same curve: 0.84 gives (1 + 2 × √0.16) / 3 = 0.6. The slider's far
    /// end gives one third, so it cannot reach a lower sense.
    /// </summary>
    [Theory]
    [InlineData(0.84f, 0.6f)]
    [InlineData(1f, 0.3333f)]
    [InlineData(0f, 0.99997f)]
    public void The_slider_gives_a_sense(float slider, float sense) =>
        Assert.Equal(sense, CameraSettingsController.SliderToSense(slider), 4);

    [Fact]
    public void A_first_run_stores_the_live_state_in_order_when_the_settings_go()
    {
        var root = SceneObject.Instantiate(WebCam.Template);
        w.World.Step();
        // Starting the webcam writes nothing; the values are stored only when its objects are
        // destroyed.
        Assert.False(Prefs.HasKey(CameraSettingsController.OnKey));
        SceneObject.Destroy(root);
        w.World.Step();

        // The fallbacks -1 and "x" differ from the expected values, so a key that was never
        // written fails here and does not pass for a stored 0 or empty name.
        Assert.Equal((0, "", 0, 0, 0, 0), (Prefs.GetInt("camera.on", -1), Prefs.GetString("camera.name", "x"), Prefs.GetInt("camera.view.size", -1),
            Prefs.GetInt("camera.view.pos", -1), Prefs.GetInt("camera.view.autohide", -1), Prefs.GetInt("camera.motiondetection.use", -1)));
        Assert.Equal(0.6f, Prefs.GetFloat("camera.motiondetection.sense"), 5);
    }

    [Fact]
    public void Sizes_and_places_select_their_width_and_anchor()
    {
        var (_, view, _) = Build();
        // 7 is no defined size, and the view ends up at Normal.
        view.SetSize((WebCamView.Size)7);
        Assert.Equal(WebCamView.Size.Normal, view.currentSize);
        view.SetSize(WebCamView.Size.Big);
        Assert.Equal(WebCamView.Size.Big, view.currentSize);
        Assert.Equal(view.bigSize, view.camImage!.RectTransform.Rect.Width, 1);

        // An undefined place hangs the picture on the top anchor, yet currentPosition keeps the
        // raw number 9.
        view.SetPosition((WebCamView.Position)9);
        Assert.Same(view.topTransform, view.camImage.RectTransform.Parent);
        Assert.Equal(9, (int)view.currentPosition);
        view.SetPosition(WebCamView.Position.BottomLeft);
        Assert.Same(view.bottomLeftTransform, view.camImage.RectTransform.Parent);

        // With both widths equal, asking for Normal reads back as Small: the size is told from the
        // width, and Small wins the tie.
        view.smallSize = view.normalSize;
        view.SetSize(WebCamView.Size.Normal);
        Assert.Equal(WebCamView.Size.Small, view.currentSize);
    }

    [Fact]
    public void The_camera_list_grows_to_six_rows_then_scrolls()
    {
        var page = SceneObject.Instantiate(WebCam.Page).Get<CameraSettingsWindowUI>()!;
        var popup = page.cameraWindow!;
        // The height is 32 plus 40 for each row, so six rows give 272. Seven would need 312, but
        // the height stops at 290 and scrolling is turned on.
        popup.SetHeight(6);
        Assert.Equal((272f, false), (popup.layout!.PreferredHeight, popup.scrollRect!.Enabled));
        popup.SetHeight(7);
        Assert.Equal((290f, true), (popup.layout.PreferredHeight, popup.scrollRect.Enabled));
        popup.SetHeight(0);
        Assert.Equal((32f, false), (popup.layout.PreferredHeight, popup.scrollRect.Enabled));
        // With 0 as the second argument the result is a plain 0, not a negative number or NaN.
        Assert.Equal(0, CameraUIWindowContext.DelayedScrollValue(-1, 0));
        Assert.Equal(0, CameraUIWindowContext.DelayedScrollValue(0, 0));
    }

    [Fact]
    public void The_place_toggles_choose_by_priority_and_top_when_none_is_on()
    {
        var (_, view, _) = Build();
        var page = SceneObject.Instantiate(WebCam.Page).Get<CameraSettingsWindowUI>()!;
        // The view is handed over directly, because this test never shows the page.
        page.camView = view;
        var places = page.viewPositionUI!;
        // Out of their group, several toggles can be on at once.
        foreach (var t in new[] { places.topToggle, places.leftToggle, places.rightToggle, places.topLeftToggle, places.topRightToggle, places.bottomLeftToggle, places.bottomRightToggle })
            t!.Group = null;
        // Set without notifying, so the place changes only through the explicit handler call
        // below.
        places.leftToggle!.SetIsOnWithoutNotify(true);
        places.bottomRightToggle!.SetIsOnWithoutNotify(true);
        places.OnToggleClickHandler(true);
        // Left and bottom right are both on, and bottom right wins. The handler goes by the
        // toggles' states, as its argument is true in both calls.
        Assert.Equal(WebCamView.Position.BottomRight, view.currentPosition);

        foreach (var t in new[] { places.leftToggle, places.bottomRightToggle }) t.SetIsOnWithoutNotify(false);
        places.OnToggleClickHandler(true);
        Assert.Equal(WebCamView.Position.Top, view.currentPosition);
    }

    /// <summary>The webcam with its settings page, shown as the settings window shows it.</summary>
    private (CameraSettingsWindowUI Page, WebCamController Controller, MotionDetector Detector) PageWithCamera()
    {
        // Nothing here hands the webcam to the page, which has to find it by itself, so the webcam
        // is built first.
        var (controller, _, detector) = Build();
        var page = SceneObject.Instantiate(WebCam.Page).Get<CameraSettingsWindowUI>()!;
        w.World.Step();
        page.Show();
        w.World.RunFrames(2);
        return (page, controller, detector);
    }

    [Fact]
    public void Without_a_camera_the_page_says_so_and_opens_no_empty_list_whether_it_is_switched_on_or_off()
    {
        // The texts are registered before the page is built, so its first label can already use
        // them.
        w.Languages(("camera.none", "No camera found", "Keine Kamera gefunden"));
        var (page, _, _) = PageWithCamera();
        Assert.Equal("No camera found", page.currentCamera.value);
        // Unlike SetIsOnWithoutNotify, this assignment runs the toggle's handler, as a click
        // would.
        page.useCameraToggle!.IsOn = true;
        Assert.Equal("No camera found", page.currentCamera.value);
        page.OnCameraClick();
        Assert.False(page.cameraWindow!.IsVisible());
    }

    [Fact]
    public void With_a_camera_its_name_shows_and_the_name_opens_its_list()
    {
        Camera("Still", Still);
        var (page, controller, _) = PageWithCamera();
        page.SwitchToDevice("Still");
        // The name appears only some steps after the switch, so it is waited for.
        Assert.True(w.World.StepUntil(() => page.currentCamera.value == "Still"), $"the name shown is {page.currentCamera.value}");
        page.OnCameraClick();
        Assert.True(page.cameraWindow!.IsVisible());
        controller.SwitchOn(false, "");
    }

    /// <summary>
    /// Without pictures the bar must stand within 1 percent of full, and with a still picture
    /// within 1 percent of empty.
    /// </summary>
    [Theory]
    [InlineData(false, 0.99f, 1f)]
    [InlineData(true, 0f, 0.01f)]
    public void The_pages_motion_bar_fills_without_pictures_and_empties_for_a_still_picture(bool still, float low, float high)
    {
        if (still) Camera("Still", Still);
        var (page, controller, detector) = PageWithCamera();
        // The argument true includes inactive children, so the bar is found even if its part of
        // the page is hidden.
        var bar = page.Object.GetInChildren<MotionLevelIndicatorUI>(true)!;
        Assert.Same(detector, bar.detector);
        detector.Enabled = true;
        if (still) controller.SwitchOn(true, "Still");
        Assert.True(w.World.StepUntil(() => bar.fillImage!.FillAmount >= low && bar.fillImage.FillAmount <= high, 20),
            $"the bar at {bar.fillImage!.FillAmount}, similarity {detector.simularity}");
        controller.SwitchOn(false, "");
    }
}
