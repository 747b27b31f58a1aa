namespace Stage.Core;

/// <summary>
/// The components of a type on one object, in order, walked without making a list: for the passes that run every
/// frame (layout), where a list per object and pass would be garbage each frame.
/// </summary>
public readonly struct OwnComponents<T> where T : class
{
    private readonly List<Component> components;

    internal OwnComponents(List<Component> components) => this.components = components;

    public Enumerator GetEnumerator() => new(components);

    public struct Enumerator
    {
        private readonly List<Component> components;
        private int index;

        internal Enumerator(List<Component> components)
        {
            this.components = components;
            index = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        public bool MoveNext()
        {
            while (++index < components.Count)
                if (components[index] is T t && !components[index].destroyQueued)
                {
                    Current = t;
                    return true;
                }
            return false;
        }
    }
}
