/*
 * Connects a WebRTC player to a mesh, three input fields and a status text. OnFirstFrame prepares
 * the player and subscribes to its events; the status and size handlers each store their part,
 * then Refresh rebuilds the whole text.
 */
using System.Numerics;
using Stage.Core;
using Stage.Rendering;
using Stage.Services;
using Stage.UI.Typography;
using Stage.UI.Widgets;

namespace Veyra.Playback.Streams.Demo;

/// <summary>The WebRTC test panel: plays the typed server, stream and token and shows the status and the picture size.</summary>
public class TestUI : Behaviour
{
    public MeshRenderer? meshRenderer;
    public FlashPhonerPlayer? flashPhonerPlayer;
    public InputField? serverUrlText, streamNameText, streamToken;
    public Text? status;
    public string statusText = "", sizeText = "";

    protected override void OnFirstFrame()
    {
        if (flashPhonerPlayer == null) return;
        flashPhonerPlayer.Init();
        flashPhonerPlayer.SetRenderer(meshRenderer);
        flashPhonerPlayer.OnStatusChange += OnPlayerStatusChanged;
        flashPhonerPlayer.OnResize += OnResize;
        flashPhonerPlayer.OnFirstFrame += () => Log.Info("First frame received");
    }

    /// <summary>
    /// A field that isn't set is passed as an empty string.
    /// </summary>
    public void OnPlayClick() => flashPhonerPlayer?.Play(serverUrlText?.Text ?? "", streamNameText?.Text ?? "", streamToken?.Text ?? "");
    public void OnStopClick() => flashPhonerPlayer?.Stop();
    public void SetVolume(float value) => flashPhonerPlayer?.SetVolume(value);

    public void OnPlayerStatusChanged(string text)
    {
        statusText = text;
        Refresh();
    }

    public void OnResize(int width, int height)
    {
        sizeText = $"{width}x{height}";
        Refresh();
        // One scale unit per 150 pixels, so 1920x1080 gives 12.8 by 7.2 and the mesh keeps the
        // picture's proportions. The float divisor avoids integer division.
        if (meshRenderer != null) meshRenderer.Object.Transform.LocalScale = new Vector3(width / 150f, height / 150f, 1);
    }

    /// <summary>
    /// Writes both stored parts, so a new status keeps the last size and the reverse.
    /// </summary>
    void Refresh()
    {
        if (status != null) status.Value = $"{statusText}\n{sizeText}";
    }

    public void Quit() => App.Quit();
}
