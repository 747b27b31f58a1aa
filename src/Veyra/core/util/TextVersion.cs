using Stage.Core;
using Stage.UI.Typography;

namespace Veyra.Core.Util;

/// <summary>Holds the version label's text element set in the scene; it has no behaviour of its own.</summary>
public sealed class TextVersion : Behaviour
{
    /// <summary>The text element set in the scene.</summary>
    public Text? targetText;
}
