using System.Collections;
using KalveroLens.Engine;
using R3;

namespace Zandrel.ReactiveKit;

/// <summary>Engine operations that finish across frames, seen as progress streams (0 to 1).</summary>
public static class AsyncOperationExtensions
{
    /// <summary>
    /// Emits the operation's progress every frame while it runs, then once more when it is done, and completes.
    /// Disposing the subscription stops the stream without completing it; the operation itself goes on.
    /// </summary>
    public static Observable<float> ToObservable(this SceneLoadOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        return Progress(() => operation.IsDone, () => operation.Progress);
    }

    /// <inheritdoc cref="ToObservable(SceneLoadOperation)"/>
    public static Observable<float> ToObservable(this AssetBundleCreateRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Progress(() => request.IsDone, () => request.Progress);
    }

    private static Observable<float> Progress(Func<bool> isDone, Func<float> progress) =>
        Observable.Create<float>(observer =>
        {
            var routine = Routines.Start(Run(observer, isDone, progress));
            return Disposable.Create(() => Routines.Stop(routine));
        });

    private static IEnumerator Run(Observer<float> observer, Func<bool> isDone, Func<float> progress)
    {
        while (!isDone())
        {
            observer.OnNext(progress());
            yield return null;
        }
        observer.OnNext(progress());
        observer.OnCompleted();
    }
}
