namespace Veyra.Session;

/// <summary>The user's own data as the preference store keeps it.</summary>
public class UserData
{
    /// <summary>The display name.</summary>
    public string name = "";
    /// <summary>The id of this installation, a GUID as text.</summary>
    public string id = "";
    /// <summary>Whether gaze (dwell) selection is on.</summary>
    public bool bUseGaze;
    /// <summary>The dwell time of gaze selection, in seconds.</summary>
    public float selectionDelay = 2f;
    /// <summary>The least saved position, in seconds, from which a video offers to continue.</summary>
    public int minStartTimeStep = 2;
    /// <summary>The least duration, in seconds, of a video that offers to continue.</summary>
    public int minDuration = 180;
    /// <summary>Whether the continue question is shown.</summary>
    public bool showContinueFromWarning = true;
}
