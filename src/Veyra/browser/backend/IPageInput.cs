namespace Veyra.Browser.Backend;

/// <summary>The page input adapter as the backend sees it: whether pointer, scroll and keys reach the page.</summary>
public interface IPageInput
{
    bool IsEnabled { get; set; }
}
