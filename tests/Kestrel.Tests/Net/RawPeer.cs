using System.Net;
using System.Net.Sockets;

namespace Kestrel.Tests.Net;

/// <summary>A bare TCP server for one client: the test sends exact bytes and reads exactly what arrived.</summary>
public sealed class RawPeer : IDisposable
{
    readonly TcpListener m_listener;
    TcpClient? m_client;

    public RawPeer(IPAddress? address = null)
    {
        m_listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        m_listener.Start();
    }

    public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    public string Address => ((IPEndPoint)m_listener.LocalEndpoint).Address.ToString();

    NetworkStream Stream => (m_client ??= Accept()).GetStream();

    TcpClient Accept()
    {
        var task = m_listener.AcceptTcpClientAsync();
        if (!task.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("no client connected");
        task.Result.NoDelay = true;
        return task.Result;
    }

    /// <summary>Waits for the client to connect.</summary>
    public void Accepted() => _ = Stream;

    public void Send(params byte[] bytes) => Stream.Write(bytes);

    /// <summary>Each byte in its own write, so reads see them apart.</summary>
    public void SendByteByByte(byte[] bytes)
    {
        foreach (var b in bytes)
        {
            Stream.Write(new[] { b });
            Stream.Flush();
        }
    }

    public byte[] Read(int count)
    {
        var bytes = new byte[count];
        Stream.ReadTimeout = 10_000;
        Stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>One whole frame: type, serial number and body.</summary>
    public (int Type, int Serial, byte[] Body) ReadFrame()
    {
        var head = Read(2);
        int length = head[0] << 8 | head[1];
        var rest = Read(length);
        return (rest[0] << 8 | rest[1], rest[2] << 24 | rest[3] << 16 | rest[4] << 8 | rest[5], rest[6..]);
    }

    public void Reset()
    {
        var c = m_client ??= Accept();
        c.Client.LingerState = new LingerOption(true, 0);
        c.Client.Close();
    }

    public void CloseClient() => (m_client ??= Accept()).Close();

    public void Dispose()
    {
        m_client?.Dispose();
        m_listener.Dispose();
    }
}
