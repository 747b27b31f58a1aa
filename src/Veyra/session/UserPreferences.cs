using Stage.Core;
using Stage.Services;
using Veyra.Input;
using Veyra.Telemetry;

namespace Veyra.Session;

/// <summary>
/// The user's own data in the preference store: name, installation id, gaze-selection settings and the
/// thresholds of the continue question. Loads itself on first use and writes the store on every change.
/// </summary>
public sealed class UserPreferences : Behaviour, IUserIdentity
{
    private const string NameKey = "name", IdKey = "id", GazeKey = "gaze", DelayKey = "delay",
        MinStartTimeStepKey = "minStartTimeStep", MinDurationKey = "minDuration", ShowContinueKey = "showContinueFromWarning";

    /// <summary>The data were loaded or changed.</summary>
    public event Action? OnChange;

    /// <summary>This process created the data.</summary>
    public bool isFirstRun;

    /// <summary>The data; their initial values are the scene's.</summary>
    public UserData userData = new();

    /// <summary>The data were loaded or created.</summary>
    public bool bInit;

    /// <summary>Loads or creates the data, once.</summary>
    public void Init()
    {
        if (bInit) return;
        isFirstRun = IsFirstRun();
        if (isFirstRun)
        {
            Log.Info("UserPreferences : this is first run!");
            CreateNewData();
            SaveUserData();
        }
        else
        {
            LoadUserData();
        }
        OnChange?.Invoke();
        bInit = true;
    }

    /// <summary>Whether the store has no installation id yet, or this process already created it.</summary>
    public bool IsFirstRun() => !Prefs.HasKey(IdKey) || isFirstRun;

    /// <summary>Reads every field from the store, with the defaults for missing keys; an id that is no text is replaced.</summary>
    public void LoadUserData()
    {
        userData.name = Prefs.GetString(NameKey, "");
        userData.id = Prefs.GetString(IdKey, "");
        if (userData.id.Length == 0)
        {
            // An id stored as another type (or blank) identifies nothing: this installation gets a new one.
            Log.Warning("UserPreferences : the stored id is not a usable text; a new id is made");
            userData.id = GenerateNewGuid();
            Prefs.SetString(IdKey, userData.id);
        }
        userData.bUseGaze = Prefs.GetInt(GazeKey, 0) == 1;
        userData.selectionDelay = Prefs.GetFloat(DelayKey, 2f);
        userData.minStartTimeStep = Prefs.GetInt(MinStartTimeStepKey, 2);
        userData.minDuration = Prefs.GetInt(MinDurationKey, 180);
        userData.showContinueFromWarning = Prefs.GetInt(ShowContinueKey, 1) == 1;
    }

    /// <summary>The data of a first run; the selection delay keeps the scene's value.</summary>
    public void CreateNewData()
    {
        userData.name = "user";
        userData.id = GenerateNewGuid();
        userData.bUseGaze = false;
        userData.minStartTimeStep = 2;
        userData.minDuration = 180;
        userData.showContinueFromWarning = true;
    }

    /// <summary>Writes every field to the store (written to disk when the session ends or the app pauses).</summary>
    public void SaveUserData()
    {
        Prefs.SetString(NameKey, userData.name);
        Prefs.SetString(IdKey, userData.id);
        // A stale copy never overwrites the pointer's switch; only a missing key gets the data's value.
        if (!Prefs.HasKey(GazeKey)) Prefs.SetInt(GazeKey, userData.bUseGaze ? 1 : 0);
        Prefs.SetFloat(DelayKey, userData.selectionDelay);
        Prefs.SetInt(MinStartTimeStepKey, userData.minStartTimeStep);
        Prefs.SetInt(MinDurationKey, userData.minDuration);
        Prefs.SetInt(ShowContinueKey, userData.showContinueFromWarning ? 1 : 0);
    }

    /// <summary>A new GUID in its standard text form.</summary>
    public static string GenerateNewGuid() => Guid.NewGuid().ToString();

    /// <summary>The installation id (loads the data first when needed).</summary>
    public string GetUserId() { Init(); return userData.id; }

    /// <summary>Whether the continue question is shown (loads the data first when needed).</summary>
    public bool GetShowContinueFromWarning() { Init(); return userData.showContinueFromWarning; }

    /// <summary>The least saved position that offers to continue, in seconds (loads the data first when needed).</summary>
    public int GetMinStartTimeStep() { Init(); return userData.minStartTimeStep; }

    /// <summary>The least video duration that offers to continue, in seconds (loads the data first when needed).</summary>
    public int GetMinDuration() { Init(); return userData.minDuration; }

    /// <summary>Whether gaze selection is on: the live pointer's mode, else the data as they stand (no loading).</summary>
    public bool IsViewSelectionUsed() => GazePointer.instance?.useGazeSelection ?? userData.bUseGaze;

    /// <summary>The gaze dwell time in seconds, as the data stand (no loading).</summary>
    public float GetSelectionDelay() => userData.selectionDelay;

    /// <summary>Switches gaze selection, tells the listeners and stores the data.</summary>
    public void SetViewSelectionUse(bool value)
    {
        userData.bUseGaze = value;
        // The pointer owns the "gaze" key: through it the switch is live and stored in one place.
        if (GazePointer.instance is { } pointer) pointer.SwitchSelectionMode(value);
        else Prefs.SetInt(GazeKey, value ? 1 : 0);
        OnChange?.Invoke();
        SaveUserData();
    }

    /// <summary>Sets the gaze dwell time, tells the listeners and stores the data.</summary>
    public void SetSelectionDelay(float value)
    {
        userData.selectionDelay = value;
        OnChange?.Invoke();
        SaveUserData();
    }

    /// <summary>Replaces the installation id and stores the data.</summary>
    public void SetUserId(string guid)
    {
        userData.id = guid;
        SaveUserData();
    }

    /// <summary>Deletes every key of the whole preference store, other parts' keys included.</summary>
    public void ResetData() => Prefs.DeleteAll();
}
