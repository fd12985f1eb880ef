namespace Floodrun.Engine;

/// <summary>Where scenes and templates come from. Preparing validates everything before anything is created.</summary>
public interface IContentProvider
{
    bool HasScene(string name);
    bool HasTemplate(string name);

    /// <exception cref="ContentException">the scene is missing or invalid; nothing has been created</exception>
    IScenePlan PrepareScene(string name);

    /// <exception cref="ContentException">the template is missing or invalid; nothing has been created</exception>
    IScenePlan PrepareTemplate(string name);
}
