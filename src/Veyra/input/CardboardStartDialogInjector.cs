using Stage.Core;
using Stage.Services;
using Veyra.Core.Util;

namespace Veyra.Input;

/// <summary>
/// Asks a Cardboard wearer once how to select things: opens the dialog in an empty, dark room and lets the
/// session's start-up go on when the wearer has chosen.
/// </summary>
public sealed class CardboardStartDialogInjector : Behaviour
{
    public static CardboardStartDialogInjector? instance { get => WorldSingleton<CardboardStartDialogInjector>.Value; private set => WorldSingleton<CardboardStartDialogInjector>.Value = value; }
    public const string cardboardStartDialogNeeded = "CardboardStartDialogNeeded";

    public ObjectTemplate? dialogTemplate;
    public ILightsController? lightsController;
    public INavigator? navigator;
    public CardboardStartDialog? dialog;
    public bool isVisible;
    private Action? closingCallback;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Shows the dialog on a Cardboard viewer while the stored flag asks for it; otherwise calls back at once.</summary>
    public static void ShowCardboardStartDialogIfNeeded(Action? callback)
    {
        if (instance.IsAlive() && Headset.IsCardboard() && Prefs.GetInt(cardboardStartDialogNeeded, 1) == 1)
        {
            instance!.closingCallback = callback;
            instance.CreateDialog();
            return;
        }
        callback?.Invoke();
    }

    /// <summary>Whether an injector exists and its dialog is open.</summary>
    public static bool IsVisible() => instance.IsAlive() && instance!.isVisible;

    private void CreateDialog()
    {
        isVisible = true;
        navigator?.OpenEmptyRoom();
        lightsController?.UseLightsMode(false, true);
        GazePointer.instance?.SwitchSelectionMode(true);
        if (dialogTemplate is null) return;
        dialog = SceneObject.Instantiate(dialogTemplate, Transform).Get<CardboardStartDialog>();
        if (dialog is not null) dialog.OnCloseDialog += OnDialogClosed;
    }

    private void OnDialogClosed()
    {
        isVisible = false;
        lightsController?.UseLightsMode(true, true);
        var callback = closingCallback;
        closingCallback = null;
        callback?.Invoke();
        if (dialog is not null) dialog.OnCloseDialog -= OnDialogClosed;
        SceneObject.Destroy(Object);
        Prefs.SetInt(cardboardStartDialogNeeded, 0);
        Prefs.Save();
    }
}
