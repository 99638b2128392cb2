using System.Text;
using Tessera.SoundEvents;

namespace Tessera.SoundEvents.Tests;

public sealed class SoundBankTests
{
    private static SoundBank Parse(string json) => SoundBank.Parse("Test_Bank", Encoding.UTF8.GetBytes(json), "Test_Bank.bank.json");

    private static string Event(string fields) => $$"""{ "events": [ { "path": "event:/a", "clips": ["a.wav"], {{fields}} } ] }""";

    [Fact]
    public void A_full_event_reads_every_field_and_writes_back_to_the_same_bank()
    {
        var bank = Parse("""
            { "events": [
              { "path": "event:/ui/click", "clips": ["sfx/click_a.wav", "click_b.ogg"], "pick": "inTurn",
                "volume": 0.8, "volumeRange": 0.1, "pitch": 1.2, "pitchRange": 0.05, "loop": true,
                "spatial": { "minDistance": 2, "maxDistance": 30 }, "fadeOut": 0.5, "maxInstances": 3,
                "parameters": [ { "name": "speed", "min": 0, "max": 10, "default": 5, "volume": [0.5, 1], "pitch": [0.8, 1.2] } ] },
              { "path": "event:/ui/back", "clips": ["sfx/click_a.wav"] }
            ] }
            """);
        var click = bank.Find("event:/ui/click")!;
        Assert.Equal(["click_a", "click_b"], click.Clips);
        Assert.Equal(["sfx/click_a.wav", "click_b.ogg"], bank.ClipFiles);
        Assert.Equal((SoundPick.InTurn, 0.8f, 0.1f, 1.2f, 0.05f, true), (click.Pick, click.Volume, click.VolumeRange, click.Pitch, click.PitchRange, click.Loop));
        Assert.Equal((true, 2f, 30f, 0.5f, 3), (click.Spatial, click.MinDistance, click.MaxDistance, click.FadeOut, click.MaxInstances));
        Assert.Equal(("speed", 5f, (0.5f, 1f), (0.8f, 1.2f)), (click.Parameters[0].Name, click.Parameters[0].Default, click.Parameters[0].Volume, click.Parameters[0].Pitch));
        var back = bank.Find("event:/ui/back")!;
        Assert.Equal((SoundPick.Random, 1f, 1f, false, false), (back.Pick, back.Volume, back.Pitch, back.Loop, back.Spatial));

        var built = bank.ToJson();
        var again = SoundBank.Parse("Test_Bank", built, "built");
        Assert.Equal(built, again.ToJson());
        Assert.Equal(["click_a", "click_b"], again.ClipFiles);
    }

    [Theory]
    [InlineData("{ \"events\": [] }", null, "no events")]
    [InlineData("[1]", null, "top level")]
    [InlineData("{ \"events\": [ {", null, "not valid JSON")]
    [InlineData("{ \"events\": [ { \"clips\": [\"a.wav\"] } ] }", null, "no \"path\"")]
    [InlineData("{ \"events\": [ { \"path\": \"event:/a\", \"clips\": [\"a.wav\"] }, { \"path\": \"event:/a\", \"clips\": [\"a.wav\"] } ] }", "event:/a", "used by another event")]
    [InlineData("{ \"events\": [ { \"path\": \"event:/a\", \"clips\": [] } ] }", "event:/a", "at least one clip")]
    [InlineData("{ \"events\": [ { \"path\": \"event:/a\", \"clips\": [\"x/a.wav\", \"y/a.ogg\"] } ] }", "event:/a", "would both be stored as 'a'")]
    [InlineData("{ \"events\": [ { \"path\": \"event:/a\", \"clips\": [\"a.wav\"], \"volum\": 1 } ] }", "event:/a", "unknown field \"volum\"")]
    public void A_broken_bank_names_the_file_the_event_and_the_cause(string json, string? eventPath, string cause)
    {
        var ex = Assert.Throws<SoundBankException>(() => Parse(json));
        Assert.Equal("Test_Bank.bank.json", ex.Source);
        Assert.Equal(eventPath, ex.EventPath);
        Assert.Contains(cause, ex.Message);
    }

    [Theory]
    [InlineData("\"volume\": 1.5", "outside 0..1")]
    [InlineData("\"volume\": \"NaN\"", "must be a number")]
    [InlineData("\"volumeRange\": -0.1", "negative")]
    [InlineData("\"pitch\": 0", "outside 0..4")]
    [InlineData("\"pitch\": 1, \"pitchRange\": 1", "leave the pitch above 0")]
    [InlineData("\"pick\": \"shuffle\"", "\"random\" or \"inTurn\"")]
    [InlineData("\"loop\": 1", "true or false")]
    [InlineData("\"spatial\": { \"minDistance\": 5, \"maxDistance\": 5 }", "minDistance < maxDistance")]
    [InlineData("\"fadeOut\": -1", "negative")]
    [InlineData("\"maxInstances\": 1.5", "whole number")]
    [InlineData("\"volume\": 1e39", "not a finite number")]
    [InlineData("\"parameters\": [ { \"name\": \"p\", \"min\": 1, \"max\": 1 } ]", "must be above min")]
    [InlineData("\"parameters\": [ { \"name\": \"p\", \"default\": 3 } ]", "outside 0..1")]
    [InlineData("\"parameters\": [ { \"name\": \"p\" }, { \"name\": \"p\" } ]", "given twice")]
    [InlineData("\"parameters\": [ { \"name\": \"p\", \"pitch\": [0, 1] } ]", "above 0")]
    [InlineData("\"parameters\": [ { \"name\": \"p\", \"volume\": [1] } ]", "two numbers")]
    public void A_bad_value_fails_naming_its_event(string fields, string cause)
    {
        var ex = Assert.Throws<SoundBankException>(() => Parse(Event(fields)));
        Assert.Equal("event:/a", ex.EventPath);
        Assert.Contains(cause, ex.Message);
    }
}
