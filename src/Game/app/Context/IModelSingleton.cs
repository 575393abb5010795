namespace com.brenmoor.Common;

/// <summary>A feature's model: registered when its context starts, initialised and loaded once, ticked every frame.</summary>
public interface IModelSingleton
{
    void Init();

    void Clear();

    void OnLoadData();

    void OnHumanLoginBefore();

    void OnHumanLogin();

    void OnHumanLoginAfter();

    void AfterEnterHallScene();

    void Tick(float deltaTimeInSecond);
}
