using System.Collections;
using System.Numerics;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Core;
using Stage.Rendering;

namespace Veyra.Tests.Fixtures;

/// <summary>Takes a screenshot at the end of the frame, after everything was drawn.</summary>
public sealed class ScreenGrabber : Behaviour
{
    /// <summary>The last screenshot; null until the frame after <see cref="Grab"/> has been drawn.</summary>
    public Texture2D? Shot { get; private set; }

    /// <summary>Asks for a screenshot at the end of the next frame step.</summary>
    public void Grab()
    {
        Shot = null;
        StartRoutine(AtEndOfFrame());
    }

    /// <summary>Steps the world, a screenshot each frame, until one passes the check (up to 20 s); else the last one taken.</summary>
    public Texture2D? ShotWhere(World world, Func<Texture2D, bool> check)
    {
        Texture2D? last = null;
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end)
        {
            Grab();
            world.Step();
            if (Shot is { } shot)
            {
                last = shot;
                if (check(shot))
                    return shot;
            }
        }
        return last;
    }

    /// <summary>The shot's pixel where the camera sees the world point; the point must be in view.</summary>
    public static Color32 PixelAt(Camera camera, Texture2D shot, Vector3 where)
    {
        var p = camera.WorldToScreenPoint(where);
        Assert.True(p.Z > 0 && p.X >= 0 && p.X < shot.Width && p.Y >= 0 && p.Y < shot.Height, $"{where} is in view ({p})");
        return shot.GetPixel((int)p.X, (int)p.Y);
    }

    private IEnumerator AtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Shot = ScreenCapture.CaptureScreen();
    }
}
