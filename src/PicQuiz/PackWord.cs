using System.Globalization;
using System.Text;
using PicQuiz.Game.content;

namespace PicQuiz;

/// <summary>What a pack says about one picture: its answers in English and Spanish and its facts.</summary>
internal sealed record PackWord(string Answer, string AnswerEs, string Fact, string FactEs);
