using Rushline.Engine;
using Rushline.Engine.Input;
using Rushline.Engine.Logging;

namespace Rushline.Studio.Hud;

/// <summary>
/// A counted lock on UI input: while at least one <see cref="Token"/> is held the current pointer
/// event system is switched off, and while at least one loading token is held the loading
/// indicator is shown.
/// </summary>
public sealed class InputBlocker : Component
{
    [Serialized]
    private SceneObject? loadingObject;

    private int blockCounter;
    private int loadingCounter;
    private readonly HashSet<PointerEventSystem> disabledEventSystems = [];

    /// <summary>Tokens held.</summary>
    public int BlockCount => blockCounter;

    /// <summary>Loading tokens held.</summary>
    public int LoadingCount => loadingCounter;

    public bool IsBlocked => blockCounter > 0;

    /// <summary>Sets the loading indicator a scene file would set (null: none).</summary>
    public void Configure(SceneObject? loading) => loadingObject = loading;

    /// <summary>Switches input off until the returned token is given back.</summary>
    public Token Block(bool withLoading)
    {
        blockCounter++;
        var system = PointerEventSystem.Current;
        if (system != null && !system.IsDestroyed)
        {
            system.Enabled = false;
            disabledEventSystems.Add(system);
        }

        if (withLoading)
        {
            loadingCounter++;
            if (loadingObject != null && !loadingObject.IsDestroyed)
            {
                loadingObject.SetActive(true);
            }
        }

        return new Token(this, withLoading);
    }

    private void OnTokenDisposed(Token token)
    {
        if (blockCounter-- == 1)
        {
            foreach (var system in disabledEventSystems)
            {
                if (!system.IsDestroyed)
                {
                    system.Enabled = true;
                }
            }

            disabledEventSystems.Clear();
        }

        if (token.withLoading && loadingCounter-- == 1 && loadingObject != null && !loadingObject.IsDestroyed)
        {
            loadingObject.SetActive(false);
        }
    }

    /// <summary>One hold on the blocker; give it back once with <see cref="Dispose"/> or <see cref="Release"/>.</summary>
    public sealed class Token : IDisposable
    {
        /// <summary>Whether this token keeps the loading indicator up.</summary>
        public readonly bool withLoading;

        private readonly InputBlocker inputBlocker;
        private bool disposed;

        internal Token(InputBlocker inputBlocker, bool withLoading)
        {
            this.inputBlocker = inputBlocker;
            this.withLoading = withLoading;
        }

        public bool IsDisposed => disposed;

        public void Release() => Dispose();

        public void Dispose()
        {
            if (disposed)
            {
                Log.Warning("already disposed");
                return;
            }

            disposed = true;
            inputBlocker.OnTokenDisposed(this);
        }
    }
}
