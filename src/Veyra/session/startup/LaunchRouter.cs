using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Session.Startup;

/// <summary>
/// Turns a launch text into a route: the start argument of this launch, a text another instance handed over, or an
/// app address a page navigated to. It parses the text once and sends what it names to the <see cref="ILaunchRoutes"/>.
/// </summary>
public sealed class LaunchRouter(ILaunchRoutes routes)
{
    readonly Queue<string> handedOverBeforeStart = new();

    /// <summary>The first element of the start arguments, or the empty text.</summary>
    public static string ExtractInstanceArgument(string[]? arguments) => arguments is { Length: > 0 } ? arguments[0] ?? "" : "";

    /// <summary>Routes the launch argument once per process; true when something was routed.</summary>
    public bool RouteStartArgument()
    {
        var text = "";
        if (AppController.instance is { bArgsUsed: false } app)
        {
            app.bArgsUsed = true;
            text = ExtractInstanceArgument(app.arguments);
        }
        return Route(text);
    }

    /// <summary>
    /// A text handed over by another instance or a new intent: parsed and routed. One that comes while
    /// the session is still starting waits for the start (the library and the rooms are not there yet) and is routed
    /// after the start argument.
    /// </summary>
    public void RouteHandedOver(string data)
    {
        if (!routes.IsSessionStarted)
        {
            handedOverBeforeStart.Enqueue(data);
            return;
        }
        Route(data);
    }

    /// <summary>Routes the texts that were handed over while the session was starting, in order.</summary>
    public void RouteHandedOverBeforeStart()
    {
        while (handedOverBeforeStart.TryDequeue(out var text)) Route(text);
    }

    /// <summary>
    /// A "dozadoz://" address a page navigated to: routed like a launch argument, but what a page asks for never
    /// becomes the user's setting, so its "theme" is not loaded (a site shows its own theme in its view only), and
    /// a text that is no such address is refused.
    /// </summary>
    public void RouteFromPage(string data)
    {
        if (!ArgumentParser.IsCustomURI(data))
        {
            Log.Warning("Session: a page asked to open what is no app address; refused: " + UrlMask.Apply(data));
            return;
        }
        var arg = ArgumentParser.ParseArgumentString(data);
        if (arg.parameters.ContainsKey("theme"))
            Log.Info("Session: the theme a page's link names is not applied; the user's theme stays");
        Dispatch(arg);
    }

    /// <summary>Parses and routes the text; a text that names nothing shows the failure dialog. True when something was routed.</summary>
    public bool Route(string text)
    {
        var arg = ArgumentParser.ParseArgumentString(text);
        if (ProcessArgument(arg)) return true;
        // A text that names nothing (a missing file, a mistyped address) would otherwise go unnoticed.
        if (arg.argumentType == Argument.Type.Unknown && text.Length > 0 && !ArgumentParser.IsCustomURI(text))
        {
            Log.Warning("Session: the argument names no file and no address: " + UrlMask.Apply(text));
            routes.ShowArgumentNamesNothing();
            return true;
        }
        return false;
    }

    /// <summary>Applies the argument's theme, then routes it by type; false for Unknown and Live.</summary>
    public bool ProcessArgument(Argument arg)
    {
        routes.LoadCustomTheme(arg);
        return Dispatch(arg);
    }

    bool Dispatch(Argument arg)
    {
        switch (arg.argumentType)
        {
            case Argument.Type.CustomURISite: routes.OpenThirdpartySite(arg); return true;
            case Argument.Type.CustomURIVideo: routes.PlayThirdpartyVideoByArgument(arg); return true;
            case Argument.Type.URIVideo: routes.PlayGlobaVideoByArgument(arg.url); return true;
            case Argument.Type.LocalVideo: routes.PlayLocalVideoByArgument(arg.url); return true;
            default: return false;
        }
    }
}
