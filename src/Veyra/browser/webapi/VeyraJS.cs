using System.Text;

namespace Veyra.Browser.WebApi;

/// <summary>The envelope of web API messages of versions 115 and 116.</summary>
public record struct JSPayload(VeyraWebAPIInfo api, string? payload);

/// <summary>One decoder of set-layout and open-viewport messages; a success keeps its record in the property.</summary>
public interface IVeyraJS
{
    LayoutRule LayoutRule { get; }
    Viewport Viewport { get; }
    bool TryProceedLayoutRule(string data);
    bool TryProceedViewport(string data);
}

/// <summary>The decoders of the "api" envelope versions; each supplies how one record is read from a message.</summary>
public abstract class EnvelopeVeyraJS : IVeyraJS
{
    public LayoutRule LayoutRule { get; private set; }
    public Viewport Viewport { get; private set; }

    protected abstract bool TryDecode<T>(string data, out T result) where T : struct;

    public bool TryProceedLayoutRule(string data)
    {
        if (!TryDecode(data, out LayoutRule rule))
            return false;
        LayoutRule = rule;
        return true;
    }

    public bool TryProceedViewport(string data)
    {
        if (!TryDecode(data, out Viewport viewport))
            return false;
        Viewport = viewport;
        return true;
    }
}

/// <summary>Version 116: the record's fields at the top level, beside "api".</summary>
public sealed class VeyraJS116 : EnvelopeVeyraJS
{
    protected override bool TryDecode<T>(string data, out T result) => TryProceed(data, out result);

    public static bool TryProceed<T>(string data, out T result) where T : struct
    {
        result = default;
        if (!VeyraAPIHelper.DecodePayload(data, out JSPayload envelope) || !envelope.api.IsLatestOrNewer())
            return false;
        return VeyraAPIHelper.DecodePayload(data, out result);
    }
}

/// <summary>Version 115: the record's JSON percent-encoded in "payload".</summary>
public sealed class VeyraJS115 : EnvelopeVeyraJS
{
    protected override bool TryDecode<T>(string data, out T result) => TryProceed(data, out result);

    public static bool TryProceed<T>(string data, out T result) where T : struct
    {
        result = default;
        if (!VeyraAPIHelper.DecodePayload(data, out JSPayload envelope) || !envelope.api.HasVersionOrNewer(115) || string.IsNullOrEmpty(envelope.payload))
            return false;
        return VeyraAPIHelper.DecodePayload(PercentDecode(envelope.payload), out result);
    }

    /// <summary>Each %XX escape as its byte, the bytes read as UTF-8; '+' stays '+'.</summary>
    public static string PercentDecode(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '%' && i + 2 < text.Length && Uri.IsHexDigit(text[i + 1]) && Uri.IsHexDigit(text[i + 2]))
            {
                bytes.Add(Convert.ToByte(text.Substring(i + 1, 2), 16));
                i += 2;
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
            }
        }
        return Encoding.UTF8.GetString([.. bytes]);
    }
}

/// <summary>Version 109: any JSON object, read as the old layout or viewport and converted.</summary>
public sealed class VeyraJS109 : IVeyraJS
{
    public LayoutRule LayoutRule { get; private set; }
    public Viewport Viewport { get; private set; }

    public bool TryProceedLayoutRule(string data)
    {
        if (!VeyraAPIHelper.DecodePayload(data, out VRPageLayout old))
            return false;
        LayoutRule = SiteApiConverter.Old2NewLayout(old);
        return true;
    }

    public bool TryProceedViewport(string data)
    {
        if (!VeyraAPIHelper.DecodePayload(data, out WebViewport old))
            return false;
        Viewport = SiteApiConverter.OldViewport2New(old);
        return true;
    }
}

/// <summary>The message decoders, newest version first; the first that accepts a message gives its record.</summary>
public sealed class VeyraJSContext
{
    public readonly List<IVeyraJS> veyraJSs = [new VeyraJS116(), new VeyraJS115(), new VeyraJS109()];

    public bool TryProceedLayoutRule(string data, out LayoutRule rule)
    {
        foreach (var decoder in veyraJSs)
        {
            if (decoder.TryProceedLayoutRule(data))
            {
                rule = decoder.LayoutRule;
                return true;
            }
        }
        rule = default;
        return false;
    }

    public bool TryProceedViewport(string data, out Viewport viewport)
    {
        foreach (var decoder in veyraJSs)
        {
            if (decoder.TryProceedViewport(data))
            {
                viewport = decoder.Viewport;
                return true;
            }
        }
        viewport = default;
        return false;
    }
}
