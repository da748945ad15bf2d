using Korva.Teacher.Optic;
using OpenCvSharp;

namespace Korva.Teacher.Host;

/// <summary>
/// Reads a batch on worker threads, one batch reader each, results in input order. A read that throws becomes an
/// error line for its item and its worker gets a fresh reader: one bad image never stops the batch. OpenCV's own
/// thread pool is switched off meanwhile: its spinning workers would fight these for the cores.
/// </summary>
public static class ParallelSheetReads
{
    /// <summary>
    /// Reads <paramref name="count"/> items with <paramref name="read"/> (item index, the worker's reader) on
    /// <paramref name="threads"/> workers; <paramref name="failed"/> makes the line of an item whose read threw;
    /// <paramref name="progress"/> hears the number of items done after each one, from the workers.
    /// </summary>
    public static SheetReadResult[] Run(int count, int threads, Func<string, string?> keyFor,
        Func<int, SheetBatchReader, SheetReadResult> read, Func<int, Exception, SheetReadResult> failed, Action<int>? progress = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        var results = new SheetReadResult[count];
        if (count == 0)
            return results;
        var next = -1;
        var done = 0;
        var openCvThreads = Cv2.GetNumThreads();
        Cv2.SetNumThreads(1);
        try
        {
            void Work()
            {
                var reader = new SheetBatchReader(keyFor);
                try
                {
                    for (var i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
                    {
                        try
                        {
                            results[i] = read(i, reader);
                        }
                        catch (Exception e)
                        {
                            results[i] = failed(i, e);
                            // What the reader held when it threw is not to be trusted for the next image.
                            reader.Dispose();
                            reader = new SheetBatchReader(keyFor);
                        }
                        progress?.Invoke(Interlocked.Increment(ref done));
                    }
                }
                finally
                {
                    reader.Dispose();
                }
            }

            var workers = Enumerable.Range(0, Math.Min(threads, count) - 1)
                .Select(_ => new Thread(Work) { IsBackground = true, Name = "sheet reader" })
                .ToList();
            workers.ForEach(w => w.Start());
            Work();
            workers.ForEach(w => w.Join());
        }
        finally
        {
            Cv2.SetNumThreads(openCvThreads);
        }
        return results;
    }
}
