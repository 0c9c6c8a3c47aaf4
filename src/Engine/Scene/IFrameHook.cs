namespace PicQuiz.Platform.Scene;

/// <summary>Automation that runs around every frame (the replay, test drivers).</summary>
public interface IFrameHook
{
    /// <summary>Runs after the frame's real input was read and before its steps.</summary>
    void BeforeSteps(Engine engine, long frame);

    /// <summary>Runs after the frame's steps and its draw list, just before it is presented.</summary>
    void BeforePresent(Engine engine, long frame)
    {
    }

    /// <summary>Runs after the frame was drawn and presented.</summary>
    void AfterPresent(Engine engine, long frame);
}
