/*
 * Answers whether the collection of the last launched point is complete and runs the exits of the
 * completion screen. Both exits end in Leave, which either goes back normally or, when a caller
 * has set Overridden and listens to OverrideBack, lets that caller finish the navigation.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>The completion screen of a collection trail; the last one created is <see cref="instance"/>.</summary>
public class GlobalCompletion : Component
{
    public static GlobalCompletion? instance;

    /// <summary>The collectables store; null until the trails feature provides one.</summary>
    static ICollectionCompletion? Collectables => AppPlatform.Current.Feature<ICollectionCompletion>();

    [NonSerialized] public readonly UIEvent OverrideBack = new();
    [NonSerialized] public bool Overridden;

    static GlobalCompletion() => Runtime.RegisterReset(() => instance = null);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A later instance may have taken the field already; destroying an older one must not
        // clear it.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public bool HasCompleted()
    {
        // No store or no launched point counts as not completed.
        if (Collectables is not { HasLastLaunchedPoint: true } store) return false;
        Log.Info("Checking Completion");
        return store.IsLastCollectionComplete();
    }

    public void btn_Exit()
    {
        AppManagerBase.Instance?.backUICGStack.TryPop(out _);
        Leave();
    }

    public void btn_Reset()
    {
        AppManagerBase.Instance?.backUICGStack.TryPop(out _);
        if (Collectables is { HasLastLaunchedPoint: true } store) store.ResetLastCollection();
        Leave();
    }

    void Leave()
    {
        if (!Overridden)
        {
            Log.Info("NORMAL BACK!");
            AppManagerBase.Instance?.GoBack();
            return;
        }
        Log.Info("OVERRIDING BACK!");
        OverrideBack.Invoke();
        // Cleared so that a later exit goes back normally unless it is overridden again.
        Overridden = false;
    }
}
