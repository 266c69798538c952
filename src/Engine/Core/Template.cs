namespace Engine.Core;

/// <summary>A factory that builds a fresh subtree under a parent and returns its main component.</summary>
public sealed class Template<T> where T : class
{
    readonly Func<Transform, T> build;

    public Template(Func<Transform, T> build) => this.build = build;

    /// <summary>Builds a new copy as the last child of the parent.</summary>
    public T Instantiate(Transform parent) => build(parent);
}
