/*
 * Looks up the running engine's store on each call, so nothing is cached here; a set or delete
 * that changes a value saves before it returns.
 */
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Storage;

/// <summary>The running engine's key-value store, for components.</summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => Engine.Current.Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Engine.Current.Store.SetInt(key, value);
    public static bool HasKey(string key) => Engine.Current.Store.HasKey(key);
    public static void DeleteKey(string key) => Engine.Current.Store.DeleteKey(key);
}
