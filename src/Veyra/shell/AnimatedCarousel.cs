using Stage.Core;

namespace Veyra.Shell;

/// <summary>A carousel without memory: shows one element animated and hides the others.</summary>
public class AnimatedCarousel : Behaviour
{
    public CarouselElement?[] carouselElements = [];

    /// <summary>Shows the element at the id, clamped to the elements there are; nothing without elements.</summary>
    public void ShowElement(int id)
    {
        if (carouselElements.Length == 0) return;
        id = Math.Clamp(id, 0, carouselElements.Length - 1);
        for (int i = 0; i < carouselElements.Length; i++)
        {
            if (carouselElements[i] is not { } element) continue;
            if (i == id) element.Show(true);
            else element.Hide(true);
        }
    }

    /// <summary>Deactivates every element (true) or activates them (false).</summary>
    public void Hide(bool bHide)
    {
        foreach (var element in carouselElements)
            element?.Object.SetActive(!bHide);
    }
}
