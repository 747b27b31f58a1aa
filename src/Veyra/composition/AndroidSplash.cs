using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Veyra.Session;
using Veyra.Session.Startup;
using Veyra.Shell;
using Veyra.UI.Binding;

namespace Veyra.Composition;

/// <summary>The splash's progress bar: fills with the session's load progress of the main scene.</summary>
public class AndroidSplash : Behaviour
{
    /// <summary>Distance of the splash from the viewer of the start room.</summary>
    public const float Distance = 2.2f;

    public Image? progressBar;

    BaseSessionController? session;

    /// <summary>The progress shown, 0 to 1.</summary>
    public float Progress => progressBar.IsAlive() ? progressBar!.FillAmount : 0;

    protected override void OnFirstFrame() => Listen();

    // The start room comes before the session's scene on the desktop: the splash listens once the session exists.
    protected override void OnFrame()
    {
        if (session == null) Listen();
    }

    void Listen()
    {
        if (SessionController.instance is not { } s || !s.IsAlive()) return;
        s.OnLoadingProgressChanged += OnLoadingProgressChanged;
        session = s;
    }

    /// <summary>Shows a progress value; nothing once the bar is gone.</summary>
    public void OnLoadingProgressChanged(float value)
    {
        if (progressBar.IsAlive()) progressBar!.FillAmount = value;
    }

    protected override void OnDestroyed()
    {
        if (session.IsAlive()) session!.OnLoadingProgressChanged -= OnLoadingProgressChanged;
        session = null;
    }

    /// <summary>
    /// The splash ahead of the start room's viewer: the logo with its shine above, the bar below (clear of the update
    /// notice's window); it survives the scene loads until the session hides it.
    /// </summary>
    public static ObjectTemplate Template => new("Splash", (b, parent) =>
    {
        var root = b.Object("Splash", parent);
        b.Add<IndestructibleObject>(root);
        root.Transform.LocalPosition = StartRoom.Eye + new Vector3(0, 0, Distance);

        var logo = b.Object("Logo", root.Transform);
        logo.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        var material = new Material(LogoShader.Shader) { Name = "Splash logo", MainTexture = LogoShader.LogoTexture(), Color = Color.White };
        var mask = LogoShader.ShineMask();
        material.SetTexture(BlinkableLogo.MaskProperty, mask);
        b.Add<MeshFilter>(logo, f => f.SharedMesh = Primitives.Quad(1.2f, 0.4f));
        b.Add<MeshRenderer>(logo, r => r.SharedMaterial = material);
        b.Add<BlinkableLogo>(logo, l => (l.targetMaterial, l.startOffset, l.endOffset) = (material, 1, -1));

        var canvas = b.WorldCanvas("Progress", new Vector2(1000, 24), 0.001f, root.Transform);
        canvas.Transform.LocalPosition = new Vector3(0, -0.7f, 0);
        b.Add<Image>(canvas, i => i.Color = new Color(0.2f, 0.2f, 0.24f, 1));
        var bar = b.Add<Image>(b.Fill("Bar", canvas.Transform, 3), i =>
        {
            i.Color = new Color(0.95f, 0.76f, 0.1f);
            i.Type = ImageType.Filled;
            i.Fill = FillMethod.Horizontal;
            i.FillAmount = 0;
        });
        b.Add<AndroidSplash>(root, s => s.progressBar = bar);
        return root;
    });
}
