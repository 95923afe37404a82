-- What this version of the game says of itself along the foot of the login page; `./kestrel run --demo-update`
-- serves a changed copy of this file (game/demo-update/), so an update shows at a glance.
return {
    ribbon = { 0.22, 0.36, 0.62, 1 },
    note = { CN = "第一版", EN = "First edition" },
}
