using System.Collections;

namespace assetloader;

/// <summary>Runs its members' bodies one after another, each to its end, reporting each member as it ends.</summary>
public sealed class TaskQueue : TaskBase
{
    private readonly TaskBase[] _tasks;
    public float _fProgress;

    public TaskQueue(TaskBase[] tasks, bool bAutoStart) : base(false, 0)
    {
        _tasks = tasks ?? [];
        if (bAutoStart) start();
    }

    public TaskQueue(TaskBase task, bool bAutoStart) : this(task is null ? [] : [task], bAutoStart) { }

    public override IEnumerator taskExec()
    {
        foreach (var task in _tasks)
        {
            yield return task.taskExec();
            task.finishExec();
            _fProgress += 1f;
        }
        _bSuccess = true;
    }

    public override float getProgress() => _tasks.Length == 0 ? 1f : _fProgress / _tasks.Length;
}
