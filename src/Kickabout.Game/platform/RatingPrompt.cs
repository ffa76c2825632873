namespace Kickabout.Game;

/// <summary>The rate-this-app prompt: given the count of game starts, it decides by itself whether and when to ask.</summary>
public interface IRatingPrompt
{
    void Init(int gameStarts);
}
