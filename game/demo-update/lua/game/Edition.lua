-- The demo update's edition: a warm ribbon and a note that says so.
return {
    ribbon = { 0.86, 0.42, 0.14, 1 },
    note = { CN = "第二版：热更新送到了", EN = "Second edition: the update arrived" },
}
