using Tolvo.Engine;

namespace AssetManager;

/// <summary>One cached bundle with the number of loads not yet matched by an unload.</summary>
public class ABLoadRecord
{
    public AssetBundle? assetBundle;
    public bool success;
    public int refCount;

    public ABLoadRecord(bool succ, AssetBundle? ab)
    {
        success = succ;
        assetBundle = ab;
        refCount = 1;
    }

    public void Add() => refCount++;

    public void Release() => refCount--;
}
