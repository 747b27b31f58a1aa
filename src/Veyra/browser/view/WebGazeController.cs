/*
 * Steers gaze dwelling on a web page through object tags, in two modes. A completed navigation
 * sets useForceGazeInput, and the per-frame update then tags the viewports by how long the cursor
 * has rested, with lastClickCoords and hoverSimulationTimeLeft as its state. A gaze element event
 * from webApi ends that mode through ClearHover, and until the next navigation the over handler,
 * or its delayed routine, tags just the object under the cursor. Handlers are attached on enable
 * and detached on disable.
 */
using System.Collections;
using System.Numerics;
using Stage.Core;
using Veyra.Browser.WebApi;
using Veyra.Input;

namespace Veyra.Browser.View;

/// <summary>
/// Decides when a dwell acts on the page by tagging the viewports: after each navigation the page becomes
/// dwell-selectable while the cursor rests on one spot; once the page announces its own gaze targets, only
/// while the cursor is over one of them.
/// </summary>
public sealed class WebGazeController : Behaviour
{
    public const string selectableTag = "SelectableByView";
    public const string defaultTag = "Untagged";
    public const string hideTag = "HideGaze";
    public const float HoverSimulationTimeout = 0.3f;
    public const float maxRadiusPx = 70;
    /// <summary>The pause between taking a target's tag away and giving it back, so the dwell restarts.</summary>
    public const float RetagDelay = 0.1f;

    public WebApiController? webApi;
    public MultiMeshUiInput? browserInput;
    public WebBrowser? webBrowser;
    public WebBrowserView? webBrowserView;
    public SceneObject? mGazeTarget;
    public string? mLastHoverId;
    public float hoverSimulationTimeLeft;
    public bool useForceGazeInput;
    public Vector2 lastClickCoords;
    public InputController? inputController;

    protected override void OnCreate()
    {
        webBrowser ??= Get<WebBrowser>();
        webBrowserView ??= Get<WebBrowserView>();
    }

    protected override void OnEnabled()
    {
        if (webApi is not null)
        {
            webApi.OnGazeElementOver += WebElementOverHandler;
            webApi.OnGazeElementOut += WebElementOutHandler;
        }
        if (webBrowser is not null)
            webBrowser.OnLocationChangeComplete += OnSiteLoaded;
    }

    protected override void OnDisabled()
    {
        if (webApi is not null)
        {
            webApi.OnGazeElementOver -= WebElementOverHandler;
            webApi.OnGazeElementOut -= WebElementOutHandler;
        }
        if (webBrowser is not null)
            webBrowser.OnLocationChangeComplete -= OnSiteLoaded;
    }

    public void OnSiteLoaded() => TurnOnForceGazeControl();

    public void TurnOnForceGazeControl() => useForceGazeInput = true;

    public void TurnOffForceGazeControl()
    {
        useForceGazeInput = false;
        // The viewports may still carry the tag of a finished rest, and nothing in the update
        // would take it away once the flag is off.
        webBrowserView?.SetTagForAllViewports(defaultTag);
    }

    protected override void OnAfterUpdates()
    {
        if (!useForceGazeInput)
            return;
        if (!inputController.IsAlive())
            inputController = Scenes.FindFirst<InputController>();
        if (inputController is { IsLaserInUse: true })
        {
            TagAll(defaultTag);
            return;
        }
        if (GazePointer.instance is not { } gaze)
            return;
        if (gaze.bUp || (InputManager.instance?.IsReleased() ?? false))
        {
            TagAll(hideTag);
            return;
        }
        var spot = CursorSpot();
        // From rest spot (100, 100), a move to (150, 150) gives 5000 against the limit of 4900 and
        // restarts the countdown; (140, 150) gives 4100 and counts as resting. The rest spot stays
        // put on small moves, so slow drift adds up until it crosses the limit.
        if (LeavesRestSpot(lastClickCoords, spot))
        {
            lastClickCoords = spot;
            // A finished countdown means the viewports may still hold the tag that rest gave them,
            // so it goes before a new countdown starts.
            if (hoverSimulationTimeLeft <= 0)
                TagAll(defaultTag);
            hoverSimulationTimeLeft = HoverSimulationTimeout;
        }
        else if (hoverSimulationTimeLeft <= 0)
            return;
        hoverSimulationTimeLeft -= Time.DeltaTime;
        // Reached once per rest, in the frame where the countdown runs out; later frames return
        // above until the cursor leaves the spot.
        if (hoverSimulationTimeLeft <= 0)
            TagAll(gaze.useGazeSelection ? selectableTag : hideTag);
    }

    /// <summary>The cursor moved more than 70 page pixels from the rest spot.</summary>
    public static bool LeavesRestSpot(Vector2 rest, Vector2 spot) => Vector2.DistanceSquared(rest, spot) > maxRadiusPx * maxRadiusPx;

    // The cursor on the page texture, in its pixels.
    private Vector2 CursorSpot()
    {
        var uv = browserInput?.CurrentRaycastHit.TextureCoord ?? Vector2.Zero;
        var texture = webBrowser?.Texture;
        return new Vector2(uv.X * (texture?.Width ?? 0), uv.Y * (texture?.Height ?? 0));
    }

    private void TagAll(string tag) => webBrowserView?.SetTagForAllViewports(tag);

    public void WebElementOverHandler(string id)
    {
        // Must come first: it stops a retag still waiting for the previous target and resets that
        // target's tag before mGazeTarget is overwritten.
        ClearHover();
        if (browserInput?.CurrentHitTransform is not { } hit)
            return;
        mGazeTarget = hit.Object;
        // ClearHover keeps mLastHoverId, so returning to the same element tags it at once, without
        // the pause a new id gets.
        if (id == mLastHoverId)
        {
            mGazeTarget.Tag = selectableTag;
            return;
        }
        mLastHoverId = id;
        StartRoutine(SimulateHover());
    }

    public void WebElementOutHandler(string id) => ClearHover();

    public void ClearHover()
    {
        TurnOffForceGazeControl();
        StopAllRoutines();
        if (mGazeTarget is null)
            return;
        if (mGazeTarget.IsAlive())
            mGazeTarget.Tag = defaultTag;
        mGazeTarget = null;
    }

    public IEnumerator SimulateHover()
    {
        var target = mGazeTarget;
        if (target is null)
            yield break;
        target.Tag = defaultTag;
        yield return Wait.Seconds(RetagDelay);
        // The target can be destroyed during the wait.
        if (target.IsAlive())
            target.Tag = selectableTag;
    }
}
