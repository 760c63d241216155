/*
 * A component that gives copy tests single references, lists, arrays, a nested settings object and
 * a delegate to check.
 */
using System.Collections;

namespace Brawlfield.Engine.Tests.Core;

/// <summary>A component with references of every shape the copier handles.</summary>
public sealed class Wiring : Component
{
    public Transform? Target;
    public GameObject? Other;
    public Wiring? Peer;
    public List<Transform> Points = new();
    /// <summary>
    /// The field's name hides the Array type here, hence the full System.Array.
    /// </summary>
    public Transform[] Array = System.Array.Empty<Transform>();
    public List<float> Numbers = new();
    public int[] Counts = System.Array.Empty<int>();
    public readonly List<int> ReadOnlyList = new();
    public object? Anything;
    public Settings Config = new();
    public string Text = "";
    public Action? Callback;
    public int Hits;
    public void Hit() => Hits++;
}
