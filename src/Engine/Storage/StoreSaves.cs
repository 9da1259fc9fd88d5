namespace Ironvale.Engine;

/// <summary>
/// Puts off the store facades' saves to the end of a scope, so that what the scope writes reaches the disk together:
/// one write of each store, the protected one first. Saves asked for inside nested scopes wait for the outermost.
/// </summary>
public static class StoreSaves
{
    static readonly object Gate = new();
    static int _depth;
    static bool _prefsWanted, _protectedWanted;

    public static Scope Hold()
    {
        lock (Gate) _depth++;
        return new Scope(true);
    }

    /// <summary>True when a scope is open: the save is noted and made when the scope ends.</summary>
    internal static bool PutOff(bool isProtected)
    {
        lock (Gate)
        {
            if (_depth == 0) return false;
            if (isProtected) _protectedWanted = true; else _prefsWanted = true;
            return true;
        }
    }

    static void Release()
    {
        bool prefs, prot;
        lock (Gate)
        {
            if (_depth == 0 || --_depth > 0) return;
            prefs = _prefsWanted;
            prot = _protectedWanted;
            _prefsWanted = _protectedWanted = false;
        }
        if (prot) ProtectedPrefs.Save();
        if (prefs) Prefs.Save();
    }

    internal static void ResetForTests()
    {
        lock (Gate) { _depth = 0; _prefsWanted = _protectedWanted = false; }
    }

    public readonly struct Scope : IDisposable
    {
        readonly bool _open;
        internal Scope(bool open) => _open = open;
        public void Dispose() { if (_open) Release(); }
    }
}
