using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Browser.WebApi;

namespace Veyra.Browser.View;

/// <summary>
/// The page's viewports on a circle around the viewer: turns a layout rule into viewports, opens, adjusts
/// and closes single ones, keeps them on the page texture and freezes it while a page loads. Changes run
/// through a queue of one command per frame, so viewports appear one after another.
/// </summary>
public sealed class WebBrowserView : Behaviour
{
    /// <summary>A queued change: an optional delay before it, then its action.</summary>
    public readonly record struct ViewportCommand(float delayMs, Action? action)
    {
        public void Execute()
        {
            try
            {
                action?.Invoke();
            }
            catch (Exception e)
            {
                Log.Warning(e.ToString());
            }
        }
    }

    public const float maxBrowserHeight = 12.0f;
    public const string debugLogFormat = "WebBrowserView: {0}";
    private const float TwoPi = 6.2831855f;

    public event Action<BrowserViewport>? OnViewportClick;

    public WebBrowser? browser;
    public MultiMeshUiInput? browserInput;
    public ObjectTemplate? viewTemplate;
    public Material? material;
    public float orbitRaius = 4;
    public Vector3 orbitOffset;
    public readonly Dictionary<string, BrowserViewport> mViewportMap = new(StringComparer.Ordinal);
    public bool isSuspended;
    public Texture2D? suspendedTexture;
    public LayoutRule currentRule = LayoutRule.Default();
    public readonly Queue<ViewportCommand> commandsQueue = new();
    public bool shouldForceUpdateViewports;
    public float executeTimestamp;

    /// <summary>Whether the page's viewports are put away (the theater plays in their place); opened ones follow.</summary>
    public bool IsPageHidden { get; private set; }

    protected override void OnFirstFrame()
    {
        if (browser is null)
            return;
        browser.OnTextureUpdate += UpdateMaterialTexture;
        UpdateMaterialTexture(browser.Texture);
    }

    protected override void OnFrame() => ProceedCommands();

    // IVeyraWindow's edge points: the view has no edges of its own.
    public Vector3 GetMiddleLeft() => Vector3.Zero;
    public Vector3 GetMiddleRight() => Vector3.Zero;
    public Vector3 GetMiddleTop() => Vector3.Zero;
    public Vector3 GetMiddleBottom() => Vector3.Zero;

    /// <summary>Pixels per world unit: the layout's width spans its field of view, and it is at most 12 units high.</summary>
    public float CalculatePixelsPerUnit()
    {
        var layout = currentRule.layout;
        return Math.Max(layout.width / (TwoPi * orbitRaius * layout.fov_angle / 360), layout.height / maxBrowserHeight);
    }

    /// <summary>World units per layout pixel along the circle.</summary>
    public float UnitsPerPixel => TwoPi * orbitRaius * currentRule.layout.fov_angle / 360 / currentRule.layout.width;

    /// <summary>A higher stacking order comes closer, by at most one unit; a negative one goes out as far.</summary>
    public float CalcOrbitRadius(int order) => orbitRaius - Math.Clamp(order / 100f, -1, 1);

    public void ApplyDefaultRuleToView() => ApplyRuleToView(LayoutRule.Default());

    /// <summary>Adopts the rule's page and layout and reconciles the open viewports with its viewports.</summary>
    public void ApplyRuleToView(LayoutRule rule)
    {
        shouldForceUpdateViewports = false;
        if (rule.page.IsValid && !rule.page.Equals(currentRule.page))
        {
            currentRule.page = rule.page;
            shouldForceUpdateViewports = true;
        }
        if (rule.layout.IsValid && !rule.layout.Equals(currentRule.layout))
        {
            currentRule.layout = rule.layout;
            float p = CalculatePixelsPerUnit();
            currentRule.layout = rule.layout with { fov_angle = rule.layout.width / p / (TwoPi * orbitRaius) * 360 };
            shouldForceUpdateViewports = true;
        }
        ProceedViewports(rule, shouldForceUpdateViewports);
    }

    private void ProceedViewports(LayoutRule rule, bool force)
    {
        var incoming = new Dictionary<string, Viewport>(StringComparer.Ordinal);
        foreach (var v in rule.viewports ?? [])
            incoming[v.id ?? ""] = v;
        foreach (var old in (currentRule.viewports ?? []).ToList())
        {
            string id = old.id ?? "";
            if (incoming.TryGetValue(id, out var next))
            {
                if (mViewportMap.ContainsKey(id))
                {
                    incoming.Remove(id);
                    AddCommandToQueue(() => TryAdjustWebViewport(next, force), 0);
                }
            }
            else
                CloseWebViewport(id);
        }
        AddCommandToQueue(null, 500);
        foreach (var v in rule.viewports ?? [])
            if (incoming.Remove(v.id ?? "", out var open))
                OpenWebViewport(open);
    }

    /// <summary>Ignores an invalid viewport, adjusts an open one, opens any other.</summary>
    public void TryOpenOrAdjustWebViewport(Viewport viewport)
    {
        if (!viewport.IsValid)
            return;
        if (!TryAdjustWebViewport(viewport, false))
            OpenWebViewport(viewport);
    }

    public void CloseWebViewport(string? id)
    {
        if (id is not null && mViewportMap.ContainsKey(id))
            RemoveViewport(id);
    }

    public void OpenWebViewport(Viewport viewport)
    {
        Log.Info(string.Format(debugLogFormat, "OpenWebViewport " + viewport.id));
        if (!viewport.IsValid)
        {
            Log.Warning("Invalid viewport:\r\n" + viewport);
            return;
        }
        if (viewport.layout_coords.IsOld)
        {
            viewport = RecalcLayoutCoords(viewport);
            Log.Info("OpenWebViewport: old layout used");
        }
        AddViewport(viewport);
        currentRule.AddOrReplaceViewport(viewport);
    }

    public bool TryAdjustWebViewport(Viewport viewport, bool force)
    {
        if (viewport.layout_coords.IsOld)
        {
            viewport = RecalcLayoutCoords(viewport);
            Log.Info("TryAdjustWebViewport: old layout used");
        }
        Log.Info(string.Format(debugLogFormat, $"AdjustWebViewport {viewport.id}\n{viewport}"));
        if (!viewport.IsValid || !mViewportMap.TryGetValue(viewport.id!, out var target) || !target.IsAlive())
            return false;
        SetupViewport(target, viewport, force);
        AlignViewport(target, viewport);
        currentRule.ReplaceViewport(viewport);
        return true;
    }

    private void AddViewport(Viewport viewport)
    {
        var made = viewTemplate is null ? null : SceneObject.Instantiate(viewTemplate, Transform);
        if (made?.Get<BrowserViewport>() is not { } view)
        {
            Log.Warning(string.Format(debugLogFormat, "the viewport template has no BrowserViewport"));
            SceneObject.Destroy(made);
            return;
        }
        view.Hide(true);
        view.ShadeContent(true);
        made.Name = "BrowserViewport(" + viewport.id + ")";
        if (IsPageHidden)
            made.SetActive(false);
        SetupViewport(view, viewport, false);
        AlignViewport(view, viewport);
        RegisterViewportInput(view);
        if (material?.MainTexture is { } texture && made.Get<Renderer>() is { } renderer && renderer.Material is { } own)
            own.MainTexture = texture;
        mViewportMap[viewport.id!] = view;
        AddCommandToQueue(() =>
        {
            if (!view.IsAlive()) return;
            view.Show(false);
            view.PresentContent(false);
        }, 0);
    }

    public void RemoveViewport(string id)
    {
        if (!mViewportMap.Remove(id, out var view))
        {
            Log.Warning("Trying to remove not existing viewport by id: " + id);
            return;
        }
        currentRule.RemoveAllViewportsWithId(id);
        UnregisterViewportInput(view);
        AddCommandToQueue(() => { if (view.IsAlive()) view.CloseImmediate(); }, 0);
    }

    /// <summary>Old-form (yaw and pitch) coordinates as left and top on the layout; the form flag stays.</summary>
    public Viewport RecalcLayoutCoords(Viewport viewport)
    {
        var layout = currentRule.layout;
        float perDegree = layout.width / layout.fov_angle;
        var coords = viewport.layout_coords;
        coords.left = SiteApiConverter.Yaw2Left(layout.width, layout.fov_angle, coords.yaw, viewport.page_rect.width);
        coords.top = SiteApiConverter.Pitch2Top(coords.pitch, viewport.page_rect.height, layout.height / perDegree, perDegree);
        viewport.layout_coords = coords;
        return viewport;
    }

    private void SetupViewport(BrowserViewport view, Viewport viewport, bool force)
    {
        float p = CalculatePixelsPerUnit();
        view.Setup(viewport, currentRule.page.width, currentRule.page.height, CalcOrbitRadius(viewport.order),
            viewport.page_rect.width / p, viewport.page_rect.height / p, force);
    }

    /// <summary>Where a viewport sits on the circle, relative to the view, and its turn to face the centre.</summary>
    public (Vector3 Position, Quaternion Rotation) PlaceOf(Viewport viewport)
    {
        var layout = currentRule.layout;
        var rect = viewport.page_rect;
        float yaw = SiteApiConverter.Left2Yaw(layout.width, layout.fov_angle, viewport.layout_coords.left, rect.width);
        float r = CalcOrbitRadius(viewport.order);
        float radians = yaw * MathF.PI / 180;
        var position = new Vector3(MathF.Sin(radians) * r, UnitsPerPixel * ((layout.height - rect.height) / 2f - viewport.layout_coords.top), MathF.Cos(radians) * r);
        return (position + orbitOffset, Rotation.AngleAxis(yaw, Vector3.UnitY));
    }

    private void AlignViewport(BrowserViewport view, Viewport viewport)
    {
        var (position, rotation) = PlaceOf(viewport);
        view.SetPositionAndRotation(position, rotation);
    }

    private void RegisterViewportInput(BrowserViewport view)
    {
        view.PointerDown += ViewportPointerDown;
        view.OnClick += ViewportClicked;
        if (browserInput is not null && view.inputCollider is { } collider)
            browserInput.AddUICollider(collider);
    }

    private void UnregisterViewportInput(BrowserViewport view)
    {
        view.PointerDown -= ViewportPointerDown;
        view.OnClick -= ViewportClicked;
        if (browserInput is not null && view.inputCollider is { } collider)
            browserInput.RemoveUICollider(collider);
    }

    private void ViewportPointerDown(BrowserViewport view) => browser?.TriggerClick();

    private void ViewportClicked(BrowserViewport view) => OnViewportClick?.Invoke(view);

    public void AddCommandToQueue(Action? action, float delayMs) => commandsQueue.Enqueue(new ViewportCommand(delayMs, action));

    /// <summary>At most one command a frame; a delayed one runs in the first frame at or after its delay.</summary>
    public void ProceedCommands()
    {
        if (commandsQueue.Count == 0)
            return;
        float now = Time.RealTimeSinceStartup;
        if (executeTimestamp > 0)
        {
            if (now < executeTimestamp)
                return;
            executeTimestamp = 0;
            commandsQueue.Dequeue().Execute();
            return;
        }
        var head = commandsQueue.Peek();
        if (head.delayMs > 0)
        {
            executeTimestamp = now + head.delayMs / 1000;
            return;
        }
        commandsQueue.Dequeue().Execute();
    }

    /// <summary>Freezes the viewports on a still copy of the page image.</summary>
    public void SuspendTextureRender()
    {
        isSuspended = true;
        if (browser?.BrowserImpl is IPageImageSource source && source.TryCopyPageImage(ref suspendedTexture))
        {
            if (material is not null)
                material.MainTexture = suspendedTexture;
            SetTextureForAllViewports();
        }
    }

    /// <summary>Back to the live page texture; the still copy goes.</summary>
    public void UnsuspendTextureRender()
    {
        if (material is not null)
            material.MainTexture = browser?.Texture;
        SetTextureForAllViewports();
        suspendedTexture?.Destroy();
        suspendedTexture = null;
        isSuspended = false;
    }

    /// <summary>Puts the viewports away, or brings them back: a hidden page is neither seen nor hit by the pointer.</summary>
    public void SetPageHidden(bool hidden)
    {
        if (hidden == IsPageHidden)
            return;
        IsPageHidden = hidden;
        DoForAllViewports(v => v.Object.SetActive(!hidden));
    }

    public void FadeInAll() => DoForAllViewports(v => v.ShadeContent(false));

    public void FadeOutAll() => DoForAllViewports(v => v.PresentContent(false));

    public void SetTagForAllViewports(string tag) => DoForAllViewports(v => v.Object.Tag = tag);

    /// <summary>A replaced page texture goes on the viewports, unless the page is frozen.</summary>
    public void UpdateMaterialTexture(Texture2D? texture)
    {
        if (isSuspended)
            return;
        if (material is not null)
            material.MainTexture = texture;
        SetTextureForAllViewports();
    }

    public void SetTextureForAllViewports()
    {
        var texture = material?.MainTexture;
        DoForAllViewports(v =>
        {
            if (v.Get<Renderer>()?.Material is { } own)
                own.MainTexture = texture;
        });
    }

    public void DoForAllViewports(Action<BrowserViewport> operation)
    {
        foreach (var view in mViewportMap.Values.ToList())
            if (view.IsAlive())
                operation(view);
    }
}
