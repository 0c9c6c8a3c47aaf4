namespace PicQuiz.Platform.Ads;

/// <summary>What an impression earned: a currency code and an amount in millionths of that currency.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value);
