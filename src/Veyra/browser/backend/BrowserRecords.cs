namespace Veyra.Browser.Backend;

/// <summary>A load of the main page starts.</summary>
public record struct PageLoadStartInfo(string url, CefTransitionType transionType);

/// <summary>A load of the main page ended: status 0 failed, anything else succeeded.</summary>
public record struct PageLoadEndInfo(int status, string url);

/// <summary>A navigation that failed, with the engine's error code.</summary>
public record struct PageErrorInfo(string error, string url)
{
    public override readonly string ToString() => "{error: \"" + error + "\", url: \"" + url + "\"}";
}

/// <summary>The kind of page dialog the engine reports.</summary>
public enum PopupType { NewTab = 0, Alert = 1, Confirm = 2, Prompt = 3, PageUnload = 4, PageReload = 5, GetAuth = 6 }

/// <summary>How a navigation started; nothing reads it.</summary>
public enum CefTransitionType : uint
{
    TT_LINK = 0, TT_EXPLICIT = 1, TT_AUTO_SUBFRAME = 3, TT_MANUAL_SUBFRAME = 4, TT_FORM_SUBMIT = 7, TT_RELOAD = 8,
    TT_SOURCE_MASK = 0xFF, TT_BLOCKED_FLAG = 0x00800000, TT_FORWARD_BACK_FLAG = 0x01000000, TT_CHAIN_START_FLAG = 0x10000000,
    TT_CHAIN_END_FLAG = 0x20000000, TT_CLIENT_REDIRECT_FLAG = 0x40000000, TT_SERVER_REDIRECT_FLAG = 0x80000000,
    TT_IS_REDIRECT_MASK = 0xC0000000, TT_QUALIFIER_MASK = 0xFFFFFF00,
}

/// <summary>The codes that a web API event carries.</summary>
public enum NApiEvent
{
    INFO = 0, SOURCE = 1, SET_MEDIA = 2, PLAY = 3, PAUSE = 4, SET_VOLUME = 5, SET_LAYOUT = 6, OPEN_VIEWPORT = 7, CLOSE_VIEWPORT = 8,
    NO_PLAYER_UI = 9, GAZE_ELEM_OVER = 10, GAZE_ELEM_OUT = 11, BROWSER_GO_BACK = 12, OPEN_URI = 13, DOC_READY_STATE = 14,
    MEDIA_PERMISSION_REQUEST = 15, PLAY_VIDEO = 16,
}
