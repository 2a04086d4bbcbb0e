VAR e = ""
Start.
   {e}   
{e}{e}
 {" "} 
{"   "}
A{" "}B{"  "}C
<>
  <>  
End {e}.
  * [  Spaced choice  ]   
  After.
- {e} Gathered {e}.
-> END
