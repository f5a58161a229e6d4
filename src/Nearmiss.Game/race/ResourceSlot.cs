using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Race;

/// <summary>
/// Lazy, process-wide handle on one read-only asset: loaded by path on first use and again only
/// when the cached object is gone. A resource of another class leaves the cache empty.
/// </summary>
internal sealed class ResourceSlot<T> where T : EngineObject
{
    private readonly string _path;
    private T _cached;

    public ResourceSlot(string path)
    {
        _path = path;
        Engine.ResetHooks += () => _cached = null;
    }

    public T Get()
    {
        if (!_cached) _cached = Resources.Load<T>(_path);
        return _cached;
    }
}
