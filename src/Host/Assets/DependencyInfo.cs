using System.Globalization;
using Engine;

namespace AssetBundles;

/// <summary>One bundle of the dependency list: its direct dependencies and, once finalized, its full set.</summary>
public class DependencyInfo
{
    public string name;
    /// <summary>Direct dependencies in list order; after finalization followed by the rest of the full set.</summary>
    public string[] array;
    public int directCount;
    public bool finalized;

    public DependencyInfo(string name, string[] arr)
    {
        this.name = name;
        array = arr;
        directCount = arr.Length;
    }

    /// <summary>Appends every name of <see cref="array"/> that <paramref name="list"/> lacks, in order.</summary>
    public void RefreshList(List<string> list)
    {
        foreach (var dep in array)
            if (!list.Contains(dep)) list.Add(dep);
    }

    /// <summary>Redefines the direct dependencies (own name left out); the full set is computed again on request.</summary>
    public void Set(List<string> list)
    {
        finalized = false;
        list.Remove(name);
        directCount = list.Count;
        array = list.ToArray();
    }

    public void Finalize(List<string> list)
    {
        finalized = true;
        list.Remove(name);
        if (list.Count > array.Length) array = list.ToArray();
        Debug.Log("[Dependencies] finalize " + name + " dependent on " + directCount.ToString(CultureInfo.InvariantCulture) + "/"
                  + list.Count.ToString(CultureInfo.InvariantCulture) + " assetbundles.");
    }
}
