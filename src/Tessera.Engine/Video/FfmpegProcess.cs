using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tessera.Engine.Video;

/// <summary>One run of the ffmpeg program: arguments passed as a list (no shell), standard output read by a thread of ours, standard error kept for the log.</summary>
/// <remarks>
/// The reading thread hands each block it reads to <c>consume</c>; when the output ends or reading fails it records
/// that and stops. <see cref="Dispose"/> kills the process by its id if it still runs and waits for it, so no child
/// outlives its owner.
/// </remarks>
internal sealed class FfmpegProcess : IDisposable
{
    /// <summary>The program run; a setting so that a machine with it elsewhere can point to it.</summary>
    public static string ProgramPath { get; set; } = "ffmpeg";

    private readonly Process process;
    private readonly Thread reader;
    private readonly ConcurrentQueue<string> errors = new();
    private volatile bool ended;
    private volatile string? failure;
    private int disposed;

    private FfmpegProcess(Process process, Func<Stream, bool> readLoop, string name)
    {
        this.process = process;
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
            {
                errors.Enqueue(e.Data);
            }
        };
        process.BeginErrorReadLine();
        reader = new Thread(() =>
        {
            try
            {
                var output = process.StandardOutput.BaseStream;
                while (readLoop(output))
                {
                }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // A pipe closed by our own kill is not an error of the clip.
                if (Volatile.Read(ref disposed) == 0)
                {
                    failure = ex.Message;
                }
            }
            finally
            {
                ended = true;
            }
        })
        {
            IsBackground = true,
            Name = name,
        };
        reader.Start();
    }

    public int Id => process.Id;

    /// <summary>True once the output has ended (or failed) and the reading thread is done with it.</summary>
    public bool Ended => ended;

    /// <summary>Why reading failed, or null.</summary>
    public string? Failure => failure;

    /// <summary>The exit code once the program has ended, else null.</summary>
    public int? ExitCode => process.HasExited ? process.ExitCode : null;

    /// <summary>Starts the program with these arguments; <paramref name="readLoop"/> reads one block and says whether to go on.</summary>
    /// <exception cref="System.ComponentModel.Win32Exception">The program cannot be started.</exception>
    public static FfmpegProcess Start(IEnumerable<string> arguments, Func<Stream, bool> readLoop, string threadName)
    {
        var info = new ProcessStartInfo(ProgramPath)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        return new FfmpegProcess(process, readLoop, threadName);
    }

    /// <summary>Lines the program wrote to its standard error since the last call.</summary>
    public IEnumerable<string> TakeErrors()
    {
        while (errors.TryDequeue(out var line))
        {
            yield return line;
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // It had already exited and been reaped.
        }
        reader.Join(5000);
        process.Dispose();
    }
}
