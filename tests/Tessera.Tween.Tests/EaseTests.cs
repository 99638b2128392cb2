namespace Tessera.Tween.Tests;

public sealed class EaseTests
{
    // Each ease by its script number at progress 0, 0.25, 0.5, 0.75 and 1, worked out from the textbook forms.
    public static TheoryData<int, float[]> Table => new()
    {
        { 0, new[] { 0.000000f, 0.437500f, 0.750000f, 0.937500f, 1.000000f } }, // default: quad out
        { 1, new[] { 0.000000f, 0.250000f, 0.500000f, 0.750000f, 1.000000f } }, // Linear
        { 2, new[] { 0.000000f, 0.076120f, 0.292893f, 0.617317f, 1.000000f } }, // InSine
        { 3, new[] { 0.000000f, 0.382683f, 0.707107f, 0.923880f, 1.000000f } }, // OutSine
        { 4, new[] { 0.000000f, 0.146447f, 0.500000f, 0.853553f, 1.000000f } }, // InOutSine
        { 5, new[] { 0.000000f, 0.062500f, 0.250000f, 0.562500f, 1.000000f } }, // InQuad
        { 6, new[] { 0.000000f, 0.437500f, 0.750000f, 0.937500f, 1.000000f } }, // OutQuad
        { 7, new[] { 0.000000f, 0.125000f, 0.500000f, 0.875000f, 1.000000f } }, // InOutQuad
        { 8, new[] { 0.000000f, 0.015625f, 0.125000f, 0.421875f, 1.000000f } }, // InCubic
        { 9, new[] { 0.000000f, 0.578125f, 0.875000f, 0.984375f, 1.000000f } }, // OutCubic
        { 10, new[] { 0.000000f, 0.062500f, 0.500000f, 0.937500f, 1.000000f } }, // InOutCubic
        { 11, new[] { 0.000000f, 0.003906f, 0.062500f, 0.316406f, 1.000000f } }, // InQuart
        { 12, new[] { 0.000000f, 0.683594f, 0.937500f, 0.996094f, 1.000000f } }, // OutQuart
        { 13, new[] { 0.000000f, 0.031250f, 0.500000f, 0.968750f, 1.000000f } }, // InOutQuart
        { 14, new[] { 0.000000f, 0.000977f, 0.031250f, 0.237305f, 1.000000f } }, // InQuint
        { 15, new[] { 0.000000f, 0.762695f, 0.968750f, 0.999023f, 1.000000f } }, // OutQuint
        { 16, new[] { 0.000000f, 0.015625f, 0.500000f, 0.984375f, 1.000000f } }, // InOutQuint
        { 17, new[] { 0.000000f, 0.005524f, 0.031250f, 0.176777f, 1.000000f } }, // InExpo
        { 18, new[] { 0.000000f, 0.823223f, 0.968750f, 0.994476f, 1.000000f } }, // OutExpo
        { 19, new[] { 0.000000f, 0.015625f, 0.500000f, 0.984375f, 1.000000f } }, // InOutExpo
        { 20, new[] { 0.000000f, 0.031754f, 0.133975f, 0.338562f, 1.000000f } }, // InCirc
        { 21, new[] { 0.000000f, 0.661438f, 0.866025f, 0.968246f, 1.000000f } }, // OutCirc
        { 22, new[] { 0.000000f, 0.066987f, 0.500000f, 0.933013f, 1.000000f } }, // InOutCirc
        { 23, new[] { 0.000000f, -0.005524f, -0.015625f, 0.088388f, 1.000000f } }, // InElastic
        { 24, new[] { 0.000000f, 0.911612f, 1.015625f, 1.005524f, 1.000000f } }, // OutElastic
        { 25, new[] { 0.000000f, 0.011969f, 0.500000f, 0.988031f, 1.000000f } }, // InOutElastic
        { 26, new[] { 0.000000f, -0.064137f, -0.087698f, 0.182590f, 1.000000f } }, // InBack
        { 27, new[] { 0.000000f, 0.817410f, 1.087697f, 1.064137f, 1.000000f } }, // OutBack
        { 28, new[] { 0.000000f, -0.099682f, 0.500000f, 1.099682f, 1.000000f } }, // InOutBack
        { 29, new[] { 0.000000f, 0.027344f, 0.234375f, 0.527344f, 1.000000f } }, // InBounce
        { 30, new[] { 0.000000f, 0.472656f, 0.765625f, 0.972656f, 1.000000f } }, // OutBounce
        { 31, new[] { 0.000000f, 0.117188f, 0.500000f, 0.882812f, 1.000000f } }, // InOutBounce
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_ease_number_matches_its_closed_form(int number, float[] expected)
    {
        float[] at = { 0, 0.25f, 0.5f, 0.75f, 1 };
        for (int i = 0; i < at.Length; i++)
        {
            Assert.Equal(expected[i], Eases.Evaluate((Ease)number, at[i]), 4);
        }
    }

    [Fact]
    public void A_tween_eases_its_value_and_a_curve_replaces_the_ease()
    {
        using var f = new TweenFixture();
        float eased = -1, curved = -1;
        f.Tweens.Float(0, 10, 1, v => eased = v).SetEase(Ease.InQuad);
        f.Tweens.Float(0, 10, 1, v => curved = v).SetEase(new Engine.Graphics.AnimationCurve((0, 0), (0.5f, 1), (1, 1)));
        f.Step();
        Assert.Equal(0.625f, eased, 4);
        Assert.Equal(5f, curved, 4);
    }

    [Fact]
    public void An_unknown_ease_number_eases_as_the_default() =>
        Assert.Equal(Eases.Evaluate(Ease.Default, 0.3f), Eases.Evaluate((Ease)99, 0.3f));
}
