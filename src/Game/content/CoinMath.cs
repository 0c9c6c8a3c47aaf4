namespace PicQuiz.Game.content;

/// <summary>Coin arithmetic that stops at the ends of the int range instead of wrapping round to a negative balance.</summary>
public static class CoinMath
{
    public static int Add(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);

    public static int Subtract(int balance, int amount) => (int)Math.Clamp((long)balance - amount, int.MinValue, int.MaxValue);
}
