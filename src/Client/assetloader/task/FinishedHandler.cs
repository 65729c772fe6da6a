namespace assetloader;

/// <summary>Completion of a task: <paramref name="manual"/> is the task's stopped flag at its end.</summary>
public delegate void FinishedHandler(bool manual, TaskBase currentTask);
