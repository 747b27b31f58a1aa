namespace Veyra.Telemetry;

/// <summary>Who the reports are about: the id the user's preferences keep.</summary>
public interface IUserIdentity
{
    /// <summary>The user's id; made and stored on first use.</summary>
    string GetUserId();
}
