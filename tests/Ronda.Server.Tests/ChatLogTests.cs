/*
 * Checks that text sent by chat peers reaches the server log escaped, shortened and in a bounded
 * amount. One test starts its own server with an in-memory logger, floods a single connection with
 * forged lines and then inspects the captured warnings. The other calls LogText.Clean directly
 * with control characters and an oversized text.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Ronda.Server.Core;

namespace Ronda.Server.Tests;

/// <summary>What unauthenticated chat peers can make the server write in its log.</summary>
public sealed class ChatLogTests
{
    /// <summary>
    /// Provider and logger are the same object, so every category ends up in one queue. The queue
    /// is concurrent because the server logs from its own threads while the test reads.
    /// </summary>
    private sealed class CapturedLog : ILoggerProvider, ILogger
    {
        public ConcurrentQueue<string> Lines { get; } = new();
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) Lines.Enqueue(formatter(state, exception));
        }
        public void Dispose() { }
    }

    [Fact]
    public async Task Control_characters_are_escaped_and_one_connection_cannot_flood_the_log()
    {
        var log = new CapturedLog();
        await using var server = await ServerFixture.StartOwnAsync(o => o.ExtraLogProvider = log);
        var (codigo, token, _) = await server.SignInAsync("ana");
        using var chat = await ChatClient.ConnectAsync(server);
        for (var i = 0; i < 40; i++)
            await chat.WriteAsync($"\u001b[2J\u001b[31m{i}\r\nFORGED ENTRY:##:x:##:NULL:##:NULL:##:REGISTRACIONUSUARIOCHAT");
        // Lines of one connection are handled in order: once this one is answered, the forged ones were logged.
        await chat.RegisterAsync(codigo, "Ana", token);

        var chatLines = log.Lines.Where(l => l.StartsWith("Chat", StringComparison.Ordinal)).ToList();
        // Forty bad lines were sent, yet at most the limit plus one closing notice may appear.
        Assert.InRange(chatLines.Count, 2, Chat.ChatServer.MaxWarningsPerConnection + 1);
        Assert.All(chatLines, l => Assert.DoesNotContain(l, c => char.IsControl(c)));
        // Iteration 0 is the sample: its escape character, carriage return and line feed must show
        // as visible codes, which keeps the forged text on the same log line.
        Assert.Contains(chatLines, l => l.Contains("\\u001b[31m0\\u000d\\u000aFORGED", StringComparison.Ordinal));
        Assert.Contains(chatLines, l => l.Contains("further warnings", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ana", "ana")]
    [InlineData("a\nb\tc\u0085\u2028", "a\\u000ab\\u0009c\\u0085\\u2028")]
    public void Outside_text_is_escaped_and_cut(string text, string expected)
    {
        Assert.Equal(expected, LogText.Clean(text));
        // 5000 characters become 64 plus the ellipsis, 65 in all.
        Assert.Equal(new string('x', 64) + "…", LogText.Clean(new string('x', 5000)));
    }
}
