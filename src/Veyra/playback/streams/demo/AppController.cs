using Stage.Core;
using Stage.Input;
using Stage.Services;
using Stage.UI.Widgets;
using Veyra.Playback.Display;

namespace Veyra.Playback.Streams.Demo;

/// <summary>The stream demo's own application controller (not the app's): logs the versions and quits on the back key.</summary>
/// <remarks>Escape is the back key. It quits on a press that starts while the demo runs, never while a key held from
/// before is still down, and never while a text field is being edited.</remarks>
public class AppController : Behaviour
{
    /// <summary>The demo's text fields; typing Escape in one of them never quits.</summary>
    public List<InputField> textFields = [];
    bool armed;

    protected override void OnCreate()
    {
        Log.Info("[Demo] SldpPlayer v" + SldpPlayer.GetVersion());
        Log.Info("[Demo] ProjectionMesh v" + ProjectionMesh.GetVersion());
    }

    protected override void OnFrame()
    {
        // A held key counts only once it has been seen up.
        if (!InputState.GetKey(KeyCode.Escape)) armed = true;
        else if (armed && InputState.GetKeyDown(KeyCode.Escape) && !textFields.Any(f => f.IsFocused)) App.Quit();
    }
}
