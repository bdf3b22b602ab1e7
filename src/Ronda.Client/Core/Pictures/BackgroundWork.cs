namespace Ronda.Client.Core.Pictures;

/// <summary>
/// Where heavy, self-contained work (decoding a downloaded picture, encoding it as PNG) runs. The
/// awaiting code resumes on the UI thread's frame context either way.
/// </summary>
public interface IBackgroundWork
{
    Task<T> Run<T>(Func<T> work);
}

/// <summary>The thread pool: a page of new pictures never stalls a frame for long.</summary>
public sealed class ThreadPoolWork : IBackgroundWork
{
    public static readonly ThreadPoolWork Instance = new();

    public Task<T> Run<T>(Func<T> work) => Task.Run(work);
}

/// <summary>On the calling thread: deterministic runs (tests, benchmarks that count frames).</summary>
public sealed class InlineWork : IBackgroundWork
{
    public static readonly InlineWork Instance = new();

    public Task<T> Run<T>(Func<T> work) => Task.FromResult(work());
}
