using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;

namespace Tolvo.Bench.Net;

/// <summary>
/// A peer in a process of its own, so that its CPU is not counted and it takes no cores from the reader's process:
/// on each accepted connection it sends <c>count</c> messages of <c>size</c> bytes, in writes of about 16 KiB, then
/// waits for the reader to close.
/// </summary>
internal sealed class FloodPeer : IDisposable
{
    private readonly Process process;

    private FloodPeer(Process process, IPEndPoint endPoint)
    {
        this.process = process;
        EndPoint = endPoint;
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>Starts this program as the peer and reads the port it listens on.</summary>
    public static FloodPeer Start(int count, int size)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardInput = true };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            info.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        }

        info.ArgumentList.Add("flood-peer");
        info.ArgumentList.Add(count.ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add(size.ToString(CultureInfo.InvariantCulture));
        var process = Process.Start(info) ?? throw new InvalidOperationException("the flood peer did not start");
        var port = int.Parse(process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the flood peer said nothing"), CultureInfo.InvariantCulture);
        return new FloodPeer(process, new IPEndPoint(IPAddress.Loopback, port));
    }

    /// <summary>The peer's own process: listens until its standard input closes.</summary>
    public static int Serve(string[] args)
    {
        var count = int.Parse(args[0], CultureInfo.InvariantCulture);
        var size = int.Parse(args[1], CultureInfo.InvariantCulture);
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(16);
        new Thread(() => Accept(listener, count, size)) { IsBackground = true }.Start();
        Console.WriteLine(((IPEndPoint)listener.LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        Console.In.ReadToEnd();
        return 0;
    }

    public void Dispose()
    {
        process.StandardInput.Close();
        if (!process.WaitForExit(5000))
        {
            process.Kill();
        }

        process.Dispose();
    }

    private static void Accept(Socket listener, int count, int size)
    {
        var frame = 8 + size;
        var perWrite = Math.Max(1, 16384 / frame);
        var batch = new byte[perWrite * frame];
        for (var i = 0; i < perWrite; i++)
        {
            QEV.Common.Message.WriteHead(batch.AsSpan(i * frame), 4, size);
        }

        while (true)
        {
            var client = listener.Accept();
            new Thread(() =>
            {
                using (client)
                {
                    try
                    {
                        for (var sent = 0; sent < count; sent += perWrite)
                        {
                            client.Send(batch, 0, Math.Min(perWrite, count - sent) * frame, SocketFlags.None);
                        }

                        while (client.Receive(new byte[64]) > 0)
                        {
                        }
                    }
                    catch (SocketException)
                    {
                        // The reader went away.
                    }
                }
            }) { IsBackground = true }.Start();
        }
    }
}
