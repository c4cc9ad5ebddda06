namespace TinyMarch.Engine.Scenes;

/// <summary>
/// Told when something it was built from changes: a navigation source hears of its object's moves and of its
/// mesh filter's and mesh's changes. The watchers of one transform form a chain through <see cref="NextWatcher"/>.
/// </summary>
internal interface IChangeWatcher
{
    /// <summary>The next watcher of the same transform.</summary>
    IChangeWatcher? NextWatcher { get; set; }

    void Changed();
}
