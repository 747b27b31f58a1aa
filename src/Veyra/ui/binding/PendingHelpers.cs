// TEMPORARY: the few shared helpers this folder uses, with the names of the helpers branch
// (src/Veyra/core/util). This file is deleted when that branch is merged here.
using Stage;

namespace Veyra.Core.Util
{
    public static class GeneralExtensions
    {
        /// <summary>
        /// As an extension method it accepts a null receiver, so an event without subscribers can
        /// be raised directly. The result tells whether there were handlers; an exception from one
        /// reaches the caller and skips those after it.
        /// </summary>
        public static bool TryInvoke(this Action? handlers)
        {
            if (handlers == null) return false;
            handlers();
            return true;
        }

        public static bool TryInvoke<T>(this Action<T>? handlers, T value)
        {
            if (handlers == null) return false;
            handlers(value);
            return true;
        }

        public static bool TryInvoke<T1, T2>(this Action<T1, T2>? handlers, T1 first, T2 second)
        {
            if (handlers == null) return false;
            handlers(first, second);
            return true;
        }

        /// <summary>
        /// Climbs to the ancestor directly below object: int gives ValueType, string gives itself.
        /// Types without a base, such as object or an interface, return unchanged.
        /// </summary>
        public static Type GetInitialType(this Type type)
        {
            if (type.BaseType == null) return type;
            var current = type;
            while (current.BaseType != null && current.BaseType != typeof(object)) current = current.BaseType;
            return current;
        }
    }

    public static class SceneObjectExtensions
    {
        /// <summary>
        /// True means the event object exists, whether or not anything listens to it.
        /// </summary>
        public static bool TryInvoke(this UiEvent? editorEvent)
        {
            if (editorEvent == null) return false;
            editorEvent.Invoke();
            return true;
        }

        public static T? FindInParents<T>(this SceneObject? sceneObject) where T : class
        {
            // The search starts at the object itself, so its own component wins over an
            // ancestor's; a null object skips the loop and yields null.
            for (var t = sceneObject?.Transform; t != null; t = t.Parent)
                if (t.Object.Get<T>() is { } found) return found;
            return null;
        }
    }

    public static class TextFormatHelper
    {
        /// <summary>
        /// Keeps only UTF-16 units in the ranges tested below, and turns null into an empty string.
        /// Surrogates fall outside them, so an emoji loses both halves.
        /// </summary>
        public static string StripNonValidXMLCharacters(string? textIn)
        {
            if (string.IsNullOrEmpty(textIn)) return "";
            var sb = new System.Text.StringBuilder(textIn.Length);
            foreach (var c in textIn)
                if (c == '\t' || c == '\n' || c == '\r' || (c >= 0x20 && c <= 0xD7FF) || (c >= 0xE000 && c <= 0xFFFD)) sb.Append(c);
            return sb.ToString();
        }
    }
}
