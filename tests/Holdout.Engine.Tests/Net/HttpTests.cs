using System.Diagnostics;
using Holdout.Engine.Core;
using Holdout.Engine.Net;

namespace Holdout.Engine.Tests.Net;

public sealed class HttpTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(1);

    [Theory]
    [InlineData(ServerMode.Ok, HttpOutcome.Ok)]
    [InlineData(ServerMode.Hang, HttpOutcome.Timeout)]
    [InlineData(ServerMode.SlowBody, HttpOutcome.Timeout)]
    [InlineData(ServerMode.Status500, HttpOutcome.Status)]
    [InlineData(ServerMode.Redirect, HttpOutcome.Status)]
    [InlineData(ServerMode.Huge, HttpOutcome.TooLarge)]
    [InlineData(ServerMode.Garbage, HttpOutcome.Network)]
    public void Send_EndsWithinItsTimeLimit_WhateverTheServerDoes(ServerMode mode, HttpOutcome expected)
    {
        using var server = new TestHttpServer(mode);
        var clock = Stopwatch.StartNew();
        var r = Http.Get(server.Url, Limit, 64 * 1024);
        Assert.Equal(expected, r.outcome);
        Assert.True(clock.Elapsed < Limit + TimeSpan.FromSeconds(1.5), $"took {clock.Elapsed.TotalSeconds:0.00} s");
        if (expected == HttpOutcome.Ok) Assert.Equal(server.okBody, r.text);
        else Assert.Empty(r.body);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/path")]
    [InlineData("http://")]
    public void NonWebAddresses_AreRefused_WithoutSending(string address)
    {
        Assert.False(Http.IsWebAddress(address));
        Assert.Equal(HttpOutcome.BadAddress, Http.Get(address, Limit, 1024).outcome);
    }

    [Fact]
    public void Describe_NeverShowsPathQueryOrUser()
        => Assert.Equal("https://example.com", Http.Describe("https://user:secret@example.com/p?key=abc"));

    [Fact]
    public void Service_HandsResultsBackOnTheMainThread_AtTheStartOfAFrame()
    {
        EngineLoop.Reset();
        using var server = new TestHttpServer(ServerMode.Ok);
        int mainThread = Environment.CurrentManagedThreadId;
        int calledOn = -1, calls = 0;
        HttpService.Current.Get(server.Url, Limit, 1024, r => { calledOn = Environment.CurrentManagedThreadId; calls++; });
        var until = DateTime.UtcNow.AddSeconds(5);
        while (calls == 0 && DateTime.UtcNow < until)
        {
            EngineLoop.Frame(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.Equal(1, calls);
        Assert.Equal(mainThread, calledOn);
        Assert.Equal(0, HttpService.Current.pending);
    }
}
