using Stage.Core;

namespace Veyra.Core.Util;

/// <summary>A countdown stepped by its owner once a frame; raises <see cref="OnLapsed"/> once per arming.</summary>
public sealed class WatchdogTimer
{
    /// <summary>Raised by <see cref="Update"/> when the countdown reaches zero.</summary>
    public event Action? OnLapsed;

    /// <summary>Seconds left; 0 or less means idle. Owners may write it directly to arm the timer.</summary>
    public float timeCounter;

    /// <summary>Arms the timer with the given seconds.</summary>
    public void Setup(float time) => timeCounter = time;

    /// <summary>Counts down by the given seconds while armed, without raising anything.</summary>
    public void Tick(float time)
    {
        if (timeCounter > 0)
            timeCounter -= time;
    }

    /// <summary>Stops the countdown without raising anything.</summary>
    public void Disarm() => timeCounter = 0;

    /// <summary>The per-frame step: counts down by the frame time and raises <see cref="OnLapsed"/> when it runs out.</summary>
    public void Update()
    {
        if (timeCounter <= 0)
            return;
        timeCounter -= Time.DeltaTime;
        if (timeCounter <= 0)
            OnLapsed.TryInvoke();
    }

    /// <summary>Whether the countdown is over (or was never armed).</summary>
    public bool Finished => timeCounter <= 0;
}
