using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shoreline.Platform.Services;

/// <summary>
/// The links of one pooled copy from the template's objects to its own: the scene objects (fixed), and the
/// arrays, collections and plain objects made for it, refilled in place on every reuse.
/// </summary>
internal sealed class CopyContext(string templateName)
{
    private const int SceneLink = -1;

    private struct Link
    {
        public object Copy;
        public int Pass;
    }

    private readonly Dictionary<object, Link> _links = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private int _pass, _sceneLinks, _touched;

    public void AddSceneLink(object source, object copy)
    {
        _links[source] = new Link { Copy = copy, Pass = SceneLink };
        _sceneLinks++;
    }

    public void Begin()
    {
        _pass++;
        _touched = 0;
    }

    /// <summary>Forgets what the template no longer holds (it was changed since the last pass).</summary>
    public void End()
    {
        if (_links.Count == _sceneLinks + _touched) return;
        foreach (var pair in _links)
            if (pair.Value.Pass != SceneLink && pair.Value.Pass != _pass) _stale.Add(pair.Key);
        foreach (var key in _stale) _links.Remove(key);
        _stale.Clear();
    }

    /// <summary>The copy's counterpart of <paramref name="value"/> (a non-null reference held by <paramref name="field"/>).</summary>
    public object CopyObject(object value, string field)
    {
        ref var link = ref CollectionsMarshal.GetValueRefOrNullRef(_links, value);
        if (!Unsafe.IsNullRef(ref link))
        {
            if (link.Pass == SceneLink || link.Pass == _pass) return link.Copy;
            link.Pass = _pass;
            var mine = link.Copy; // the reference into the table is gone once the fill adds links
            _touched++;
            Kinds.Of(value.GetType()).Fill(value, mine, this, field);
            return mine;
        }
        var kind = Kinds.Of(value.GetType());
        if (kind.Refusal != null)
            throw new InvalidOperationException(
                $"The object pool cannot copy {field} ({value.GetType().Name}) of '{templateName}': {kind.Refusal}. " +
                "Mark the field [NotCopied] to give copies a fresh value instead.");
        if (kind.Shared) return value;
        var made = kind.Create(value);
        _links[value] = new Link { Copy = made, Pass = _pass };
        _touched++;
        kind.Fill(value, made, this, field);
        return made;
    }
}
