"use strict";
// The operator page: everything it shows comes from /v1/admin calls made with the token typed in.
(() => {
  const $ = id => document.getElementById(id);
  // Session storage keeps the token for this browser tab across reloads. Every request reads this
  // variable when it is made, so a new sign-in takes effect at once.
  let token = sessionStorage.getItem("zuldan-admin") || "";

  // Resolves to the parsed JSON, or to an empty object when the body is empty. Any status outside
  // 200 to 299 becomes an Error carrying the server's own message where there is one, so callers
  // handle refusals and network failures in one catch.
  async function call(method, path, body, isForm) {
    const headers = { "Authorization": "Bearer " + token };
    // A form gets no content type here, because fetch must write the multipart header itself: only
    // it knows the boundary between the parts.
    if (body !== undefined && !isForm) headers["Content-Type"] = "application/json";
    const response = await fetch(path, { method, headers, body: isForm ? body : body === undefined ? undefined : JSON.stringify(body) });
    const text = await response.text();
    const json = text ? JSON.parse(text) : {};
    if (!response.ok) throw new Error(json.error ? json.error.message : "HTTP " + response.status);
    return json;
  }

  function say(id, text, ok) {
    const el = $(id);
    el.textContent = text;
    el.className = "status " + (ok ? "ok" : "error");
  }

  function cell(row, text) {
    const td = document.createElement("td");
    // Set as text, not as markup, so a player's display name holding tags appears literally.
    td.textContent = text;
    row.appendChild(td);
    return td;
  }

  // ---- title data ----
  function titleRow(key, value) {
    const tr = document.createElement("tr");
    tr.dataset.key = key;
    for (const [cls, v] of [["td-key", key], ["td-value", value]]) {
      const td = document.createElement("td");
      const input = document.createElement("input");
      input.type = "text";
      input.className = cls;
      input.dir = "auto"; // Persian values read right to left
      input.value = v;
      // Saving sends each row under the key in its box, so editing an existing key would add a
      // second entry and leave the old one stored. Rows made by the add button start with an empty
      // key and stay editable.
      if (cls === "td-key" && key) input.readOnly = true;
      td.appendChild(input);
      tr.appendChild(td);
    }
    const td = document.createElement("td");
    const remove = document.createElement("input");
    remove.type = "checkbox";
    remove.className = "td-remove";
    td.appendChild(remove);
    tr.appendChild(td);
    $("td-rows").appendChild(tr);
  }

  async function loadTitleData() {
    // The rows are cleared only after the call succeeds, so a failure leaves the table as it was.
    const { data } = await call("GET", "/v1/admin/title-data");
    $("td-rows").replaceChildren();
    for (const key of Object.keys(data).sort()) titleRow(key, data[key]);
  }

  async function saveTitleData() {
    const data = {};
    for (const tr of $("td-rows").children) {
      const key = tr.querySelector(".td-key").value.trim();
      // Rows with a blank key are skipped. If two rows share a key, the lower one wins.
      if (!key) continue;
      // Null asks the server to remove the key, whereas an empty box stores an empty text.
      data[key] = tr.querySelector(".td-remove").checked ? null : tr.querySelector(".td-value").value;
    }
    try {
      await call("PUT", "/v1/admin/title-data", { data });
      await Promise.all([loadTitleData(), loadAudit()]);
      say("td-status", "Saved", true);
    } catch (e) { say("td-status", e.message, false); }
  }

  // ---- league schedule ----
  async function loadSchedule() {
    const s = await call("GET", "/v1/admin/league-schedule");
    $("ls-hours").value = s.intervalHours;
    // Keeps date and time to the second and drops the rest, so a time ending in T08:00:00Z is
    // shown ending in T08:00:00.
    $("ls-next").value = s.nextAdvanceUtc ? s.nextAdvanceUtc.substring(0, 19) : "";
  }

  async function saveSchedule() {
    const next = $("ls-next").value;
    try {
      // The typed time is sent as UTC, not as the browser's local time. A value without seconds
      // has 16 characters and gains ":00Z", so T08:00 becomes T08:00:00Z; a longer one gains only
      // "Z". An empty time is sent as null and an empty interval as 0.
      await call("PUT", "/v1/admin/league-schedule", {
        intervalHours: Number($("ls-hours").value || 0),
        nextAdvanceUtc: next ? next + (next.length === 16 ? ":00Z" : "Z") : null,
      });
      await Promise.all([loadSchedule(), loadAudit()]);
      say("ls-status", "Saved", true);
    } catch (e) { say("ls-status", e.message, false); }
  }

  // ---- exams ----
  async function loadExams() {
    const exams = await call("GET", "/v1/admin/exams");
    $("exam-rows").replaceChildren();
    for (const e of exams) {
      const tr = document.createElement("tr");
      cell(tr, e.number);
      const a = document.createElement("a");
      a.href = e.url;
      a.textContent = e.url;
      cell(tr, "").appendChild(a);
      cell(tr, e.questions);
      cell(tr, e.pictures);
      cell(tr, e.publishedUtc.substring(0, 19).replace("T", " "));
      $("exam-rows").appendChild(tr);
    }
  }

  async function publishExam(event) {
    // Without this the browser would submit the form itself and leave the page, and the request
    // would lack the authorization header.
    event.preventDefault();
    const form = new FormData($("exam-form"));
    if (!$("exam-current").checked) form.delete("makeCurrent");
    try {
      const result = await call("POST", "/v1/admin/exams", form, true);
      say("exam-status", `Published exam ${result.number}: ${result.questions} questions, ${result.pictures} pictures`, true);
      // Title data is reloaded too, because publishing an exam as the current one also rewrites
      // its number and address there.
      await Promise.all([loadExams(), loadTitleData(), loadAudit()]);
    } catch (e) { say("exam-status", e.message, false); }
  }

  // ---- boards ----
  async function loadBoard() {
    const board = await call("GET", "/v1/admin/leaderboards/" + encodeURIComponent($("board-name").value) + "?max=20");
    $("board-count").textContent = board.players + " players on this board";
    $("board-rows").replaceChildren();
    for (const r of board.rows) {
      const tr = document.createElement("tr");
      // Positions count from zero on the server, so position 0 is shown as 1.
      cell(tr, r.position + 1);
      cell(tr, r.displayName);
      cell(tr, r.statValue);
      cell(tr, r.playerId);
      $("board-rows").appendChild(tr);
    }
  }

  // ---- audit ----
  async function loadAudit() {
    const { entries } = await call("GET", "/v1/admin/audit?max=100");
    $("audit-rows").replaceChildren();
    for (const e of entries) {
      const tr = document.createElement("tr");
      cell(tr, e.atUtc.substring(0, 19).replace("T", " "));
      cell(tr, e.who);
      cell(tr, e.action);
      cell(tr, e.item);
      $("audit-rows").appendChild(tr);
    }
  }

  // ---- sign-in ----
  async function enter() {
    try {
      // Tests the token before anything is shown or stored. Any failure, a lost connection
      // included, forgets the stored token and leaves the sign-in form visible; with no token
      // typed, the message stays blank.
      await call("GET", "/v1/admin/check");
    } catch (e) {
      sessionStorage.removeItem("zuldan-admin");
      say("login-status", token ? "The token was not accepted." : "", false);
      return;
    }
    sessionStorage.setItem("zuldan-admin", token);
    $("login").hidden = true;
    $("app").hidden = false;
    $("logout").hidden = false;
    await Promise.all([loadTitleData(), loadSchedule(), loadExams(), loadBoard(), loadAudit()]);
  }

  $("signin").addEventListener("click", () => { token = $("token").value.trim(); enter(); });
  $("token").addEventListener("keydown", e => { if (e.key === "Enter") $("signin").click(); });
  // Reloading also discards the token held in memory and the rows already on the page.
  $("logout").addEventListener("click", () => { sessionStorage.removeItem("zuldan-admin"); location.reload(); });
  $("td-add").addEventListener("click", () => titleRow("", ""));
  $("td-save").addEventListener("click", saveTitleData);
  $("ls-save").addEventListener("click", saveSchedule);
  $("exam-form").addEventListener("submit", publishExam);
  $("board-name").addEventListener("change", loadBoard);
  if (token) enter();
})();
