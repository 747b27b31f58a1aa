using Stage.Core;
using Veyra.Input;

namespace Veyra.Shell.Menu;

/// <summary>Creates the app menu at start-up, connects it and hands it to the main menu.</summary>
public sealed class AppMenuInjector : Behaviour
{
    public InputController? inputController;
    public PrivateModeController? privateModeController;
    public MainMenuUIWindow? mainMenuUI;
    public ObjectTemplate? appMenuPrefab;
    public Transform? appMenuParent;
    /// <summary>The session handed to the created menu; the app's session when not set.</summary>
    public IShellSession? session;
    /// <summary>The created menu.</summary>
    public AppMenuUIWindow? appMenuUI;

    protected override void OnCreate()
    {
        if (appMenuPrefab == null) return;
        appMenuUI = SceneObject.Instantiate(appMenuPrefab, appMenuParent).Get<AppMenuUIWindow>();
        if (appMenuUI == null) return;
        appMenuUI.inputController = inputController;
        appMenuUI.privateModeController = privateModeController;
        appMenuUI.session ??= session;
        appMenuUI.Subcribe();
        appMenuUI.InitializeValues();
        mainMenuUI?.SetAppMenuWindow(appMenuUI);
    }
}
