using Stage.Core;
using Stage.Rendering;
using Stage.UI.Events;
using Veyra.UI.Widgets;

namespace Veyra.Browser.Banners;

/// <summary>The banner beside the page: an image on a mesh that shows and hides through its animator and reports clicks.</summary>
public sealed class BannerView : Behaviour, IPointerClickHandler
{
    public event Action OnClick = () => { };
    public MeshRenderer? mesh;
    public AnimatedViewController? animator;

    /// <summary>The image shown now; destroyed when the next one replaces it.</summary>
    public Texture2D? Image { get; private set; }

    public void Show(bool visible)
    {
        if (animator == null)
            return;
        if (visible)
            animator.Show();
        else
            animator.Hide();
    }

    public void SetImage(Texture2D texture)
    {
        if (mesh?.SharedMaterial is { } material)
            material.MainTexture = texture;
        if (Image != null && !ReferenceEquals(Image, texture))
            Image.Destroy();
        Image = texture;
    }

    public void OnPointerClick(PointerEventData eventData) => OnClick();

    protected override void OnDestroyed()
    {
        Image?.Destroy();
        Image = null;
    }
}
