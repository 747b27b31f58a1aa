using Stage.Core;

namespace Veyra.UI.Widgets{
    /// <summary>An editor-configured event that carries one scene object.</summary>
    public sealed class MyObjectEvent
    {
        private readonly UIEvent<SceneObject?> inner = new();

        public void AddListener(Action<SceneObject?> listener) => inner.AddListener(listener);
        public void RemoveListener(Action<SceneObject?> listener) => inner.RemoveListener(listener);
        public void Invoke(SceneObject? value) => inner.Invoke(value);
        public int ListenerCount => inner.ListenerCount;
    }

    /// <summary>Marks a field that a scene editor would show read-only; no effect at run time.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class ShowOnlyAttribute : Attribute { }
}

namespace Veyra.UI.Widgets{
    /// <summary>When a scene editor would enable a method button.</summary>
    public enum ButtonMode { AlwaysEnabled = 0, EnabledInPlayMode = 1, DisabledInPlayMode = 2 }

    /// <summary>Marks a method that a scene editor would offer as a button; no effect at run time.</summary>
    [AttributeUsage(AttributeTargets.Method)]
    public sealed class EditorButtonAttribute(ButtonMode mode = ButtonMode.EnabledInPlayMode) : Attribute
    {
        public ButtonMode mode { get; } = mode;
    }
}
